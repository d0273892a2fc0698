using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

// 1024 boxes of edge 0.2 on a ground, a kinematic sphere swept through them, stepped at 50 Hz for
// the given number of 60 Hz frames; prints the process's peak resident set in MiB.
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
var world = new World();
RigidBody ground = world.CreateRigidBody();
ground.AddShape(new BoxShape(10f, 1f, 14f));
ground.Position = new JVector(0f, -0.5f, 0f);
ground.MotionType = MotionType.Static;
for (int x = 0; x < 32; x++)
{
    for (int z = 0; z < 32; z++)
    {
        RigidBody box = world.CreateRigidBody();
        box.AddShape(new BoxShape(0.2f));
        box.SetMassInertia(1f);
        box.Position = new JVector((x - 16) * 0.25f, 0.1f, (z - 16) * 0.25f);
    }
}
RigidBody sphere = world.CreateRigidBody();
sphere.AddShape(new SphereShape(0.3f));
sphere.MotionType = MotionType.Kinematic;
sphere.Position = new JVector(0f, 0.3f, -5f);
double accumulated = 0;
double time = 0;
for (int frame = 0; frame < frames; frame++)
{
    accumulated += 1.0 / 60.0;
    while (accumulated >= 0.02 - 1e-9)
    {
        accumulated -= 0.02;
        time += 0.02;
        float target = 3f * MathF.Sin((float)time);
        sphere.Velocity = new JVector((target - sphere.Position.X) / 0.02f, 0f, 0f);
        world.Step(0.02f, false);
    }
}
using Process self = Process.GetCurrentProcess();
Console.WriteLine((self.PeakWorkingSet64 / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture));
return 0;
