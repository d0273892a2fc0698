using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Coilfall.Bench;

/// <summary>A headless frame with 2,000 objects, each with a component that updates every frame.</summary>
public static class FrameBenchmarks
{
    public static void Run(TextWriter output)
    {
        HeadlessHost host = HeadlessHost.Start();
        for (int i = 0; i < 2000; i++)
        {
            new SceneObject("Spinner" + i).AddComponent<Spinner>();
        }
        host.Step(5);
        double median = Measure.MedianMilliseconds(host.Step, samples: 2000, warmup: 200);
        double bytes = Measure.AllocatedBytesPerRun(host.Step, runs: 1000);
        output.WriteLine($"frame: 2000 updating objects: median {median:0.000} ms per frame, {bytes:0} bytes allocated per frame");
    }

    private sealed class Spinner : Component
    {
        private float angle;

        protected internal override void Update()
        {
            angle += 0.01f;
            Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, angle);
        }
    }
}
