using System.Numerics;

namespace Coilfall.Bench.Play;

/// <summary>
/// "Sweep up and down in columns": the magnet runs the board's length in one column, the finger
/// lifts, then the next column the other way, left to right and back, without looking at the cubes.
/// </summary>
public sealed class ColumnSweepStrategy : IPlayStrategy
{
    private const float Speed = 400f;
    private const int RestFrames = 18;
    private const int StuckFrames = 30;
    private static readonly float[] Columns = { -3.6f, -2.7f, -1.8f, -0.9f, 0f, 0.9f, 1.8f, 2.7f, 3.6f };
    private const float Bottom = -6f;
    private const float Top = 6f;

    private int column;
    private int step = 1;
    private bool up = true;
    private int leg;
    private int wait;
    private float bestDistance = float.MaxValue;
    private int sinceProgress;

    public void Frame(PlayView view, PlayFinger finger)
    {
        if (wait > 0)
        {
            wait--;
            return;
        }
        float x = Columns[column];
        // Each column is one drag: to the column's near end, then along it to the far end.
        Vector2 goal = view.ToScreen(x, leg == 0 ? (up ? Bottom : Top) : (up ? Top : Bottom));
        bool there = finger.Steer(view.Magnet, goal, Speed);
        float distance = Vector2.Distance(view.Magnet, goal);
        if (distance < bestDistance - 2f)
        {
            bestDistance = distance;
            sinceProgress = 0;
        }
        if (!there && ++sinceProgress <= StuckFrames)
        {
            return;
        }
        bestDistance = float.MaxValue;
        sinceProgress = 0;
        if (leg == 0)
        {
            leg = 1;
            return;
        }
        finger.Lift();
        wait = RestFrames;
        leg = 0;
        up = !up;
        int next = column + step;
        if (next < 0 || next >= Columns.Length)
        {
            step = -step;
        }
        column += step;
    }
}
