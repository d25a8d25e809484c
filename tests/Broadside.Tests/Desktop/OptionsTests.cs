using Broadside.Desktop;
using Xunit;

namespace Broadside.Tests.Desktop;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read_into_its_field()
    {
        var o = Options.Parse(new[] { "--headless", "--autoplay", "--scene", "2", "--seed", "-7", "--frames", "120",
            "--matches", "3", "--data-dir", "/tmp/d", "--report", "r.json" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.True(o.Autoplay);
        Assert.Equal("2", o.Scene);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(120, o.Frames);
        Assert.Equal(3, o.Matches);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("r.json", o.Report);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--matches", "-1")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--scene", "--headless")]
    [InlineData("--report")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_values_give_a_message_and_no_options(params string[] args)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
