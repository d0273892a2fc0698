using Coilfall.Engine.Core;
using Coilfall.Engine.Rendering;

namespace QV;

/// <summary>Destroys <see cref="destructorTarget"/> (or its own object) in the first frame its effect is not playing.</summary>
public sealed class ParticleDestructor : Component
{
    [Serialize] private SceneObject? destructorTarget;

    private ParticleEffect? effect;
    private bool done;

    public SceneObject? DestructorTarget { get => destructorTarget; set => destructorTarget = value; }

    protected override void Start() => effect = GetComponent<ParticleEffect>();

    protected override void Update()
    {
        if (done || (effect is not null && effect.IsPlaying))
        {
            return;
        }
        done = true;
        SceneObject.Destroy(destructorTarget ?? SceneObject);
    }
}
