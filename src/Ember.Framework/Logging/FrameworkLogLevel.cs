
/*
 * Ranks log severities in ascending order, which `FrameworkLog.Write` compares against
 * `MinimumLevel`.
 */
namespace Ember.Framework.Logging;

public enum FrameworkLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
    Fatal,
}
