using Broadside.Desktop.Run;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>The warm-up's compiling ahead: it must reach the code it is meant to, or the hitches it saves come back unseen.</summary>
public class AheadCompileTests
{
    [Theory]
    [InlineData(typeof(Runtime), 2000)]
    [InlineData(typeof(WarmUp), 800)]
    public void Compiling_ahead_reaches_the_methods_of_the_game_and_of_the_program(Type inAssembly, int atLeast)
    {
        int compiled = AheadCompiler.Compile(inAssembly.Assembly);
        Assert.True(compiled >= atLeast, $"{compiled} methods compiled of {inAssembly.Assembly.GetName().Name}");
    }
}
