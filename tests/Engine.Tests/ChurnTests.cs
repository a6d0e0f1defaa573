/*
 * Makes scene objects, destroys some of them and checks what still runs and what is still
 * referenced. Destroy only queues the removal, so both tests tick the runtime before they look at
 * the result. Ticker writes its calls to one static list, which the order test empties at its
 * start and again just before the frame it measures.
 */
using System.Runtime.CompilerServices;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

/// <summary>Objects made and destroyed in numbers: order kept, nothing of them held afterwards.</summary>
public class ChurnTests : RunTest
{
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Shared by all Ticker instances; it holds strings, so it keeps no destroyed object
        /// reachable.
        /// </summary>
        public static readonly List<string> Calls = [];
        protected override void OnStart() => Calls.Add("start " + SceneObject.Name);
        protected override void OnFrame() => Calls.Add(SceneObject.Name);
    }

    [Fact]
    public void Destroying_some_objects_keeps_the_order_of_the_rest()
    {
        Ticker.Calls.Clear();
        var parent = new SceneObject("Parent");
        var objects = Enumerable.Range(0, 6).Select(i => new SceneObject("o" + i)).ToList();
        foreach (var (o, i) in objects.Select((o, i) => (o, i)))
        {
            // Odd numbers go under the parent and even ones stay roots. With o0 and o3 destroyed,
            // o1 and o5 remain as children, o2 and o4 as roots.
            if (i % 2 == 1) o.SetParent(parent);
            o.AddComponent<Ticker>();
        }
        Runtime.Tick(0.02f);
        objects[0].Destroy();
        objects[3].Destroy();
        objects[0].Destroy(); // twice in one frame: destroyed once
        Runtime.Tick(0.02f);
        Ticker.Calls.Clear();
        Runtime.Tick(0.02f);

        Assert.Equal(["o1", "o2", "o4", "o5"], Ticker.Calls);
        Assert.Equal(["o1", "o5"], parent.Children.Select(c => c.Name));
        Assert.Equal(["Parent", "o2", "o4"], Runtime.ActiveScene.Roots.Select(r => r.Name));
        Assert.DoesNotContain(Runtime.AllObjects, o => o.IsDestroyed);
    }

    [Fact]
    public void Nothing_holds_destroyed_objects_after_the_frame_even_when_no_one_reads_the_lists()
    {
        var parent = new SceneObject("Parent");
        var gone = MakeAndDestroy(parent, 200);
        Runtime.Tick(0.02f);
        Runtime.Tick(0.02f);
        // The second collection reclaims what the first could only hand to finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.TryGetTarget(out _)));
    }

    /// <summary>
    /// Kept out of line so that no local of this method survives in the caller's stack frame and
    /// keeps an object alive during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference<SceneObject>> MakeAndDestroy(SceneObject parent, int count)
    {
        var made = new List<WeakReference<SceneObject>>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("n" + i);
            if (i % 2 == 0) o.SetParent(parent);
            o.AddComponent<Ticker>();
            made.Add(new(o));
        }
        Runtime.Tick(0.02f);
        foreach (var w in made)
            if (w.TryGetTarget(out var o)) o.Destroy();
        return made;
    }
}
