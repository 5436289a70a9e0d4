/*
 * Checks how DevServerOptions.Parse turns command-line arguments into options: the defaults, both
 * ways of giving a value, and the input it refuses with an OptionsException. No server is started.
 */
using DevServer.Hosting;
using Ember.CommandLine;

namespace DevServer.Tests.Hosting;

public class DevServerOptionsTests
{
    [Fact]
    public void DefaultsServeTheClientsPortFromTheCurrentFolder()
    {
        var options = DevServerOptions.Parse([]);

        Assert.Equal(9203, options.Port);
        // The default folder is relative and is resolved against the folder the process runs in.
        Assert.Equal(Path.GetFullPath(".devdata/devserver"), options.DataDir);
        Assert.Null(options.MaintenanceMessage);
        Assert.False(options.ShowHelp);
    }

    [Theory]
    [InlineData(new[] { "--port", "0" }, 0, null)]
    [InlineData(new[] { "--port=8443" }, 8443, null)]
    [InlineData(new[] { "--maintenance", "Back at 10:00" }, 9203, "Back at 10:00")]
    [InlineData(new[] { "--maintenance=a=b" }, 9203, "a=b")]
    [InlineData(new[] { "--maintenance", "" }, 9203, "")]
    [InlineData(new[] { "--maintenance", "--port" }, 9203, "--port")]
    public void ReadsPortAndMaintenance(string[] args, int port, string maintenance)
    {
        // A value may follow its option or an equals sign. Only the first equals sign splits, so
        // --maintenance=a=b gives "a=b", and the next argument is taken as the value even when it
        // looks like an option, as "--port" does here.
        var options = DevServerOptions.Parse(args);

        Assert.Equal(port, options.Port);
        Assert.Equal(maintenance, options.MaintenanceMessage);
    }

    [Fact]
    public void DataFolderIsMadeAbsolute()
    {
        Assert.Equal(Path.GetFullPath("some/where"), DevServerOptions.Parse(["--data-dir", "some/where"]).DataDir);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port", " 80")]
    [InlineData("--maintenance")]
    [InlineData("--data-dir", "")]
    [InlineData("--help=yes")]
    [InlineData("--releases", "")]
    [InlineData("--force-update-app", "yes")]
    [InlineData("--update-app-type", "one")]
    [InlineData("--verbose")]
    [InlineData("9203")]
    public void RefusesWhatItCannotRunWith(params string[] args)
    {
        // Ports are not trimmed or clamped: " 80" and 70000 (above 65535) both throw. So do a
        // missing value, an unknown option and a bare argument such as 9203.
        Assert.Throws<OptionsException>(() => DevServerOptions.Parse(args));
    }

    [Fact]
    public void ReadsTheReleasesFolderAndTheUpdateOverrides()
    {
        var o = DevServerOptions.Parse(["--releases", "rel", "--last-app-version", "1.2.0", "--force-update-app", "true", "--update-app-type", "1", "--app-update-url", "https://example.invalid/a"]);
        Assert.Equal(Path.GetFullPath("rel"), o.ReleasesDir);
        // One tuple comparison covers five options; the casts give the expected side the nullable
        // types of the properties.
        Assert.Equal(("1.2.0", (bool?)true, (int?)1, "https://example.invalid/a", true), (o.LastAppVersion, o.ForceUpdateApp, o.UpdateAppType, o.AppUpdateUrl, o.HasUpdateOverrides));
        Assert.False(DevServerOptions.Parse([]).HasUpdateOverrides);
    }
}
