using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class CurrentRuntimeTests
{
    [Fact]
    public void A_scene_loaded_outside_a_frame_is_built_with_its_own_runtime_current()
    {
        Runtime? seen = null;
        var a = new Runtime(1);
        a.Scenes.Register("harbour", _ => seen = Runtime.Current);
        // Another runtime made on this thread since (a loader's, say) must not be the one scenes see.
        _ = new Runtime(2);
        a.LoadSceneNow("harbour");
        Assert.Same(a, seen);
        Assert.Same(a, Runtime.Current);
    }
}
