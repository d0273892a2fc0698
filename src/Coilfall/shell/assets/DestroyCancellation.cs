using Coilfall.Engine.Core;
using R3;

namespace Orvel.Common.Asset;

/// <summary>A cancellation token that fires when the object carrying this component is destroyed.</summary>
internal sealed class DestroyCancellation : Component
{
    private CancellationTokenSource? source;

    public static CancellationToken For(SceneObject lifeObj)
    {
        if (!lifeObj.IsAlive)
        {
            return new CancellationToken(canceled: true);
        }
        DestroyCancellation link = lifeObj.GetComponent<DestroyCancellation>() ?? lifeObj.AddComponent<DestroyCancellation>();
        return link.Token;
    }

    private CancellationToken Token
    {
        get
        {
            if (source is null)
            {
                source = new CancellationTokenSource();
                // Lifetime disposables run on destruction even if the object never woke up.
                AddLifetimeDisposable(Disposable.Create(source, static s =>
                {
                    s.Cancel();
                    s.Dispose();
                }));
            }
            return source.Token;
        }
    }
}
