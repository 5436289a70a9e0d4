using System.Net.Http.Headers;
using Ember.Framework.Web;

namespace Ember.Framework.Tests.Web;

/// <summary>A body type with its own request, like a JSON form would bring.</summary>
public sealed class NoteBody : WebForm
{
    public string Note;
}
