using Slime.Platform.Scene;
namespace Slime.Benchmarks;
public static class AllocProbe
{
    public static void Run()
    {
        var b = new GameFrameBenchmarks { Slime = "Red-jam" };
        b.Setup();
        var engine = (Engine)typeof(GameFrameBenchmarks).GetField("_engine", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(b)!;
        var comps = engine.Scene.Objects.Where(o => o.activeInHierarchy).SelectMany(o => o.Components).ToList();
        for (int round = 0; round < 3; round++)
        {
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame();
            long total = GC.GetAllocatedBytesForCurrentThread() - t0;
            Console.WriteLine($"frame: {total} B");
        }
        foreach (var c in comps)
        {
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            c.OnUpdate();
            long u = GC.GetAllocatedBytesForCurrentThread() - t0;
            t0 = GC.GetAllocatedBytesForCurrentThread();
            c.OnLateUpdate();
            long l = GC.GetAllocatedBytesForCurrentThread() - t0;
            if (u + l > 0) Console.WriteLine($"{c.GetType().Name} on {c.gameObject.name}: update {u} B, late {l} B");
        }
        long i0 = GC.GetAllocatedBytesForCurrentThread();
        engine.Input.GetType().GetMethod("Poll", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(engine.Input, null);
        Console.WriteLine($"input poll {GC.GetAllocatedBytesForCurrentThread() - i0} B (reflection included)");
        var ui = engine.GetService<Slime.Platform.Ui.UiSystem>();
        var m = typeof(Slime.Platform.Ui.UiSystem).GetMethod("ProcessInput", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var del = (Action)Delegate.CreateDelegate(typeof(Action), ui, m);
        del(); del();
        i0 = GC.GetAllocatedBytesForCurrentThread(); del();
        Console.WriteLine($"ui input {GC.GetAllocatedBytesForCurrentThread() - i0} B");
    }
}
