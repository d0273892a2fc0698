using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThreadPool = Jitter2.Parallelization.ThreadPool;

// A board scene on Jitter2 alone. The scene file lists the world's settings, its bodies with their
// shapes, the magnets' spherical fields and the suction port; the program builds that world and
// steps it the way a game would (frames of 1/60 s, physics steps of the file's length, the player's
// magnet moved along the game's recorded path (its position and facing after each frame; left and
// right on a sine when the file has none), every field pulling or pushing the boxes touching it by the
// game's rule, the port taking in the boxes that reach it). Commands on standard input: "frames N" runs N frames and prints the
// median milliseconds of a frame; "quit" ends.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BarePhysics SCENE_FILE [--single-threaded]");
    return 2;
}
var scene = BoardScene.Load(args[0], multiThreaded: !args.Contains("--single-threaded"));
string? line;
while ((line = Console.ReadLine()) is not null)
{
    string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    if (words.Length == 0)
    {
        continue;
    }
    if (words[0] == "quit")
    {
        break;
    }
    if (words[0] == "frames" && words.Length == 2)
    {
        int n = int.Parse(words[1], CultureInfo.InvariantCulture);
        var times = new double[n];
        for (int i = 0; i < n; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine(times[n / 2].ToString("R", CultureInfo.InvariantCulture));
        continue;
    }
    Console.WriteLine("?");
}
return 0;

/// <summary>The world, its fields and port, and the frame clock that steps it.</summary>
internal sealed class BoardScene
{
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly World world = new() { ThreadModel = World.ThreadModelType.Persistent };
    private readonly List<RigidBody> bodies = new();
    private readonly Dictionary<RigidBody, Box> boxes = new();
    private readonly List<FieldSpec> fields = new();
    private readonly List<IDynamicTreeProxy> hits = new();
    private readonly List<RigidBody> takenIn = new();
    private readonly bool multiThreaded;
    private float step = 0.02f;
    private JVector portCentre;
    private float portRadius;
    private int player = -1;
    private JVector playerHome;
    private readonly List<(JVector Position, JQuaternion Orientation)> path = new();
    private int pathFrame;
    private (JVector Position, JQuaternion Orientation) frameTarget;
    private double accumulated;
    private double time;

    private BoardScene(bool multiThreaded)
    {
        this.multiThreaded = multiThreaded;
    }

    public static BoardScene Load(string path, bool multiThreaded)
    {
        var scene = new BoardScene(multiThreaded);
        RigidBody? current = null;
        foreach (string raw in File.ReadLines(path))
        {
            string[] w = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
            {
                continue;
            }
            float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(w[i], CultureInfo.InvariantCulture);
            switch (w[0])
            {
                case "world":
                    // step, gravity, deactivation, deterministic solve, substeps, solver iterations
                    scene.step = F(1);
                    scene.world.Gravity = new JVector(F(2), F(3), F(4));
                    scene.world.AllowDeactivation = I(5) != 0;
                    if (!multiThreaded && I(6) != 0)
                    {
                        scene.world.SolveMode = SolveMode.Deterministic;
                    }
                    scene.world.SubstepCount = I(7);
                    scene.world.SolverIterations = (I(8), I(9));
                    break;
                case "body":
                    // motion, position, orientation, mass, friction, restitution, damping, gravity, linear only, family, player
                    current = scene.world.CreateRigidBody();
                    current.Position = new JVector(F(2), F(3), F(4));
                    current.Orientation = new JQuaternion(F(5), F(6), F(7), F(8));
                    current.Friction = F(10);
                    current.Restitution = F(11);
                    current.Damping = (F(12), F(13));
                    current.AffectedByGravity = I(14) != 0;
                    if (I(15) != 0)
                    {
                        current.AllowedMotion = MotionAxes.Linear;
                    }
                    current.Tag = F(9);
                    current.MotionType = w[1] switch
                    {
                        "static" => MotionType.Static,
                        "kinematic" => MotionType.Kinematic,
                        _ => MotionType.Dynamic,
                    };
                    if (I(16) >= 0)
                    {
                        scene.boxes[current] = new Box(I(16));
                    }
                    if (I(17) != 0)
                    {
                        scene.player = scene.bodies.Count;
                        scene.playerHome = current.Position;
                    }
                    scene.bodies.Add(current);
                    break;
                case "box":
                case "sphere":
                    {
                        RigidBodyShape shape = w[0] == "box" ? new BoxShape(F(1), F(2), F(3)) : new SphereShape(F(1));
                        int at = w[0] == "box" ? 4 : 2;
                        var offset = new JVector(F(at), F(at + 1), F(at + 2));
                        if (offset.LengthSquared() > 0f)
                        {
                            shape = new TransformedShape(shape, offset);
                        }
                        if (w[0] == "box" && scene.boxes.TryGetValue(current!, out Box? box))
                        {
                            box.HalfExtents = new JVector(F(1), F(2), F(3)) * 0.5f;
                            box.Offset = offset;
                        }
                        current!.AddShape(shape, MassInertiaUpdateMode.Preserve);
                        current.SetMassInertia(MathF.Max((float)current.Tag!, 1e-6f));
                        break;
                    }
                case "field":
                    // body it rides on (-1: none), centre or offset, radius, power, family
                    scene.fields.Add(new FieldSpec(I(1), new JVector(F(2), F(3), F(4)), F(5), F(6), I(7)));
                    break;
                case "path":
                    // the player's magnet pose after each frame of the game's drag, in order
                    scene.path.Add((new JVector(F(1), F(2), F(3)), new JQuaternion(F(4), F(5), F(6), F(7))));
                    break;
                case "port":
                    scene.portCentre = new JVector(F(1), F(2), F(3));
                    scene.portRadius = F(4);
                    break;
                default:
                    break;
            }
        }
        foreach (RigidBody body in scene.bodies)
        {
            body.Tag = null;
        }
        return scene;
    }

    public void Frame()
    {
        accumulated += FrameSeconds;
        // Jitter's workers as the game's headless host keeps them (frames back to back): woken when
        // a frame that steps begins, awake across its steps, resting when the frame is over.
        bool steps = multiThreaded && accumulated >= step - 1e-9;
        if (path.Count > 0)
        {
            // The pose the game's magnet had after this frame; the frame's steps move it there.
            frameTarget = path[pathFrame++ % path.Count];
        }
        if (steps)
        {
            ThreadPool.Instance.ResumeWorkers();
        }
        while (accumulated >= step - 1e-9)
        {
            accumulated -= step;
            time += step;
            Step();
        }
        if (steps)
        {
            ThreadPool.Instance.PauseWorkers();
        }
    }

    private void Step()
    {
        if (player >= 0)
        {
            RigidBody magnet = bodies[player];
            if (path.Count > 0)
            {
                // Where the game's magnet was after this frame, facing where it faced.
                (JVector at, JQuaternion turn) = frameTarget;
                magnet.Velocity = (at - magnet.Position) * (1f / step);
                magnet.Orientation = turn;
            }
            else
            {
                // Sweeps two metres either side of where it started, as a finger dragged back and forth.
                float x = playerHome.X + 2f * MathF.Sin((float)(time * 3.0));
                magnet.Velocity = new JVector((x - magnet.Position.X) / step, 0f, (playerHome.Z - magnet.Position.Z) / step);
            }
        }
        ApplyFields();
        TakeIn();
        world.Step(step, multiThreaded);
    }

    /// <summary>
    /// The game's field rule: a field acts on every box it touched at the end of the last step and
    /// still touches (a box touching it for the first time is only noted), pulling its own family
    /// towards the centre and holding them, pushing the others unless held; the pull is
    /// (1 − d/radius) × power × step along the line between the centres, reversed beyond the rim.
    /// A box a field no longer touches is let go. All fields act before any lets go.
    /// </summary>
    private void ApplyFields()
    {
        foreach (FieldSpec field in fields)
        {
            JVector centre = FieldCentre(field);
            (field.Touching, field.Touched) = (field.Touched, field.Touching);
            field.Touching.Clear();
            hits.Clear();
            var sink = new Sink(hits);
            world.DynamicTree.Query(ref sink, new JBoundingBox(centre - new JVector(field.Radius), centre + new JVector(field.Radius)));
            foreach (IDynamicTreeProxy proxy in hits)
            {
                if (proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } body } && boxes.TryGetValue(body, out Box? box)
                    && Touches(centre, field.Radius, body, box))
                {
                    field.Touching.Add(body);
                }
            }
            foreach (RigidBody body in field.Touching)
            {
                if (!field.Touched.Contains(body))
                {
                    continue;
                }
                Box box = boxes[body];
                JVector c = body.Position;
                float k = (1f - (c - centre).Length() / field.Radius) * field.Power * step;
                if (box.Family == field.Family)
                {
                    box.Held = true;
                    body.AddForce((centre - c) * k);
                }
                else if (!box.Held)
                {
                    body.AddForce((c - centre) * k);
                }
            }
        }
        foreach (FieldSpec field in fields)
        {
            foreach (RigidBody body in field.Touched)
            {
                if (!field.Touching.Contains(body) && boxes.TryGetValue(body, out Box? box))
                {
                    box.Held = false;
                }
            }
        }
    }

    private JVector FieldCentre(FieldSpec field) =>
        field.Body >= 0 ? bodies[field.Body].Position + JVector.Transform(field.Centre, bodies[field.Body].Orientation) : field.Centre;

    /// <summary>Whether the sphere touches the box's shape, as the game's trigger test has it.</summary>
    private static bool Touches(JVector sphere, float radius, RigidBody body, Box box)
    {
        JQuaternion turn = body.Orientation;
        JVector boxCentre = body.Position + JVector.Transform(box.Offset, turn);
        JVector local = JVector.ConjugatedTransform(sphere - boxCentre, turn);
        JVector h = box.HalfExtents;
        var closest = new JVector(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y), Math.Clamp(local.Z, -h.Z, h.Z));
        return (local - closest).LengthSquared() <= radius * radius;
    }

    private void TakeIn()
    {
        if (portRadius <= 0f)
        {
            return;
        }
        hits.Clear();
        var sink = new Sink(hits);
        world.DynamicTree.Query(ref sink, new JBoundingBox(portCentre - new JVector(portRadius), portCentre + new JVector(portRadius)));
        takenIn.Clear();
        foreach (IDynamicTreeProxy proxy in hits)
        {
            if (proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } body } && boxes.ContainsKey(body)
                && (body.Position - portCentre).Length() <= portRadius)
            {
                takenIn.Add(body);
            }
        }
        foreach (RigidBody body in takenIn)
        {
            boxes.Remove(body);
            world.Remove(body);
        }
    }

    private sealed record FieldSpec(int Body, JVector Centre, float Radius, float Power, int Family)
    {
        /// <summary>The boxes touching the field at the end of the last step, and the step before.</summary>
        public HashSet<RigidBody> Touching { get; set; } = new();

        public HashSet<RigidBody> Touched { get; set; } = new();
    }

    private sealed class Box(int family)
    {
        public int Family { get; } = family;

        public bool Held { get; set; }

        /// <summary>The box shape's half size and its offset from the body.</summary>
        public JVector HalfExtents { get; set; }

        public JVector Offset { get; set; }
    }

    private readonly struct Sink(List<IDynamicTreeProxy> items) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => items.Add(item);
    }
}
