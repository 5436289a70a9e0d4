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
    [InlineData("--verbose")]
    [InlineData("9203")]
    public void RefusesWhatItCannotRunWith(params string[] args)
    {
        Assert.Throws<OptionsException>(() => DevServerOptions.Parse(args));
    }
}
