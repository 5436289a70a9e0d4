/*
 * Swaps the current culture and UI culture around a test: xUnit calls Before ahead of the test
 * method and After once it has ended, and the fields carry the old values from one call to the
 * other.
 */
using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace Ember.Testing;

/// <summary>Runs a test in a culture ("en-GB", the launcher's main-thread culture, unless named), then restores it.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class UseCultureAttribute : BeforeAfterTestAttribute
{
    readonly string _name;
    CultureInfo _culture, _uiCulture;

    public UseCultureAttribute(string name = "en-GB") => _name = name;

    public override void Before(MethodInfo methodUnderTest)
    {
        // Both are saved before either is set; formatting follows CurrentCulture, resource lookup
        // CurrentUICulture.
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(_name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(_name);
    }

    public override void After(MethodInfo methodUnderTest)
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}
