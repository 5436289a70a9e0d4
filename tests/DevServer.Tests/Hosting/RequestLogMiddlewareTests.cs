using DevServer.Hosting;

namespace DevServer.Tests.Hosting;

public class RequestLogMiddlewareTests
{
    [Theory]
    [InlineData("/AccessServer/user/server/maintenance/get", "/AccessServer/user/server/maintenance/get")]
    [InlineData("/a\nforged: line", "/a?forged: line")]
    [InlineData("/\r\n\t\u001b[31m", "/????[31m")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void PathsCannotForgeLogLines(string path, string logged)
    {
        Assert.Equal(logged, RequestLogMiddleware.Printable(path));
    }
}
