/*
 * Gives the tests a form type that can have its own registered builder.
 */
using System.Net.Http.Headers;
using Ember.Framework.Web;

namespace Ember.Framework.Tests.Web;

public class WebFormWithBuilder : WebForm { }
