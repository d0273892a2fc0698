using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.UI;

namespace Orvel.Coilfall;

/// <summary>Makes the letters of a label bob in a wave that travels along the text.</summary>
public sealed class TextOffsetAnime : Component
{
    private const float TwoPi = 6.2831855f;

    [Serialize] private float speed = -1f;
    [Serialize] private Vector3 positionOffset = new(0f, 30f, 0f);
    [Serialize] private float cycle = 0.2f;
    [Serialize] private int cycleOffset = 1;

    private float time;
    private Text? text;

    public float Time => time;

    /// <summary>How far a letter moves at the top of its bob, in the label's units.</summary>
    public Vector3 PositionOffset => positionOffset;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable() => time = 0f;

    protected override void Update()
    {
        Wave();
        time += GameTime.DeltaTime;
    }

    /// <summary>Rebuilds the label's glyph quads and lifts each visible letter by its place in the wave.</summary>
    internal void Wave()
    {
        if (text is null)
        {
            return;
        }
        text.ForceMeshUpdate();
        TextMeshInfo info = text.TextInfo;
        if (info.CharacterCount == 0)
        {
            return;
        }
        Vector3[] vertices = info.Vertices;
        for (int i = 0; i < info.CharacterCount; i++)
        {
            CharacterInfo character = info.Characters[i];
            if (!character.IsVisible)
            {
                continue;
            }
            float a = MathF.Abs(time * speed + cycleOffset * TwoPi + cycle * i * TwoPi);
            if (cycleOffset >= 1 && (int)MathF.Floor(a / TwoPi) % cycleOffset != 0)
            {
                continue;
            }
            float s = MathF.Max(0f, MathF.Sin(a % TwoPi));
            Vector3 lift = positionOffset * s;
            int v = character.VertexIndex;
            for (int corner = 0; corner < 4; corner++)
            {
                vertices[v + corner] += lift;
            }
        }
        text.UpdateVertexData();
    }
}
