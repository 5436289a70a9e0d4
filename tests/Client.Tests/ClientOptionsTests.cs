/*
 * Checks how ClientOptions.Parse reads the command line: values given in either form, switches
 * that take none, and the exact message of the OptionsException for each kind of bad input.
 */
using Client;
using Ember.CommandLine;

namespace Client.Tests;

public class ClientOptionsTests
{
    [Theory]
    [InlineData("--frames 5 --size 300x200 --set A=b=c")]
    [InlineData("--frames=5 --size=300x200 --set=A=b=c")]
    public void Options_take_their_value_after_a_space_or_an_equals_sign(string line)
    {
        // Only the first equals sign after the key separates it from its value: A=b=c gives key A
        // and value b=c, also when --set= stands in front.
        var o = ClientOptions.Parse([.. line.Split(' '), "--headless"]);
        Assert.Equal((5, (300, 200), "b=c", true), (o.Frames, o.Size.Value, o.Overrides["A"], o.Headless));
    }

    [Theory]
    [InlineData(false, "--headless")]
    [InlineData(true, "--demo", "--frames", "3")]
    public void The_demo_is_a_switch(bool demo, params string[] args) => Assert.Equal(demo, ClientOptions.Parse(args).Demo);

    /// <summary>
    /// Messages are compared whole, so a change of wording in the parser must be made here too. The
    /// last row has an empty key before the equals sign.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option 'stray'", "stray")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--demo takes no value", "--demo=1")]
    [InlineData("--frames takes a positive whole number", "--frames=0")]
    [InlineData("--set takes key=value", "--set", "=x")]
    public void What_it_cannot_run_with_is_refused_naming_the_option(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<OptionsException>(() => ClientOptions.Parse(args)).Message);
}
