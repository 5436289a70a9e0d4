using System.Net.Http.Headers;

namespace Ember.Framework.Tests.Web;

/// <summary>Derived from a type with a registered builder: gets the plain form handling, not the builder.</summary>
public sealed class DerivedNoteBody : WebFormWithBuilder { }
