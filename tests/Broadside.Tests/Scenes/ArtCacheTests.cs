/*
 * Checks how the art cache behaves under threads and failures: one build for a name however many
 * ask at once, different names built side by side, and a failed build not remembered. Threads are
 * made to meet through events, not sleeps. The cache is reached through static calls, so a fresh
 * GUID in each name keeps a test clear of entries made by others.
 */
using System.Numerics;
using Broadside.Platform;
using Broadside.Scenes.Art;
using Xunit;

namespace Broadside.Tests.Scenes;

public class ArtCacheTests
{
    [Fact]
    public async Task A_piece_asked_for_on_many_threads_at_once_is_built_once_and_shared()
    {
        string name = "test.shared." + Guid.NewGuid();
        int builds = 0;
        using var asking = new CountdownEvent(8);
        var asks = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            asking.Signal();
            return MeshCache.Get(name, b =>
            {
                // Atomic because, if the cache did let several builds through, they would count on
                // different threads.
                Interlocked.Increment(ref builds);
                // The build goes on until every thread has come to ask.
                Assert.True(asking.Wait(10000));
                b.Box(Vector3.One, Color.White);
            });
        })).ToArray();
        await Task.WhenAll(asks);
        Assert.Equal(1, builds);
        Assert.All(asks, t => Assert.Same(asks[0].Result, t.Result));
    }

    [Fact]
    public async Task Different_pieces_are_built_side_by_side_not_one_after_another()
    {
        // Two builds that each wait for the other to have begun finish only if neither holds the cache shut.
        using var first = new ManualResetEventSlim();
        using var second = new ManualResetEventSlim();
        var a = Task.Run(() => MeshCache.Sprite("test.a." + Guid.NewGuid(), p => { first.Set(); Assert.True(second.Wait(5000)); return p; }, 4));
        // Each build signals before it waits; the other way round both would wait until the
        // timeout.
        var b = Task.Run(() => MeshCache.Sprite("test.b." + Guid.NewGuid(), p => { second.Set(); Assert.True(first.Wait(5000)); return p; }, 4));
        await Task.WhenAll(a, b);
    }

    [Fact]
    public void A_build_that_fails_is_tried_again_at_the_next_ask()
    {
        string name = "test.fails." + Guid.NewGuid();
        Assert.Throws<InvalidOperationException>(() => MeshCache.Get(name, _ => throw new InvalidOperationException("no art")));
        var m = MeshCache.Get(name, b => b.Box(Vector3.One, Color.White));
        // This builder throws if it is called, so getting the same mesh proves the stored one was
        // returned.
        Assert.Same(m, MeshCache.Get(name, _ => throw new InvalidOperationException("built already")));
        Assert.Contains(m, MeshCache.All());
    }
}
