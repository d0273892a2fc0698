using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;

namespace Orvel.Common;

/// <summary>
/// Fits a UI panel to the device when it starts: a letterbox band on screens narrower than the
/// design's aspect, the safe area (by scaling the panel or by anchoring it to the safe area's
/// corners) on notched screens, and the widest supported size, centred, on wider screens.
/// </summary>
public sealed class SafeAreaRevision : Component
{
    [Serialize] private SafeAreaRevisionType revisionType = SafeAreaRevisionType.Scale;
    [Serialize] private bool isRevisionX = true;
    [Serialize] private bool isFit;
    [Serialize] private bool isLetterBox = true;

    public SafeAreaRevisionType RevisionType { get => revisionType; set => revisionType = value; }

    public bool IsRevisionX { get => isRevisionX; set => isRevisionX = value; }

    public bool IsFit { get => isFit; set => isFit = value; }

    public bool IsLetterBox { get => isLetterBox; set => isLetterBox = value; }

    protected override void Start() => Revision();

    public void Revision()
    {
        RectTransform panel = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        float screenWidth = Screen.Width;
        float screenHeight = Screen.Height;
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }
        var (safeX, safeY, safeWidth, safeHeight) = Screen.SafeArea;
        float aspect = screenWidth / screenHeight;

        if (aspect < GameModel.IdealAspectRate && isLetterBox)
        {
            panel.anchorMin = new Vector2(0f, 0.5f);
            panel.anchorMax = new Vector2(1f, 0.5f);
            panel.pivot = new Vector2(0.5f, 0.5f);
            panel.anchoredPosition = Vector2.Zero;
            panel.sizeDelta = new Vector2(0f, 750f);
            return;
        }

        if (isRevisionX && (safeWidth != screenWidth || safeHeight != screenHeight))
        {
            if (revisionType == SafeAreaRevisionType.Scale)
            {
                float h = safeHeight / screenHeight;
                float w = safeWidth / screenWidth;
                if (isFit)
                {
                    panel.anchorMin = new Vector2(0.5f, 1f);
                    panel.anchorMax = new Vector2(0.5f, 1f);
                    float idealHeight = GameModel.IdealScreenSize.Y;
                    panel.sizeDelta = new Vector2(idealHeight / screenHeight * screenWidth / h, idealHeight / h);
                }
                else
                {
                    float m = (h - w) * 0.5f;
                    panel.anchorMin = new Vector2(m, 0f);
                    panel.anchorMax = new Vector2(1f - m, 1f);
                }
                panel.pivot = new Vector2(0.5f, 1f);
                panel.Transform.LocalScale = new Vector3(h, h, 1f);
            }
            else
            {
                panel.anchorMin = new Vector2(safeX / screenWidth, safeY / screenHeight);
                panel.anchorMax = new Vector2((safeX + safeWidth) / screenWidth, (safeY + safeHeight) / screenHeight);
            }
        }

        if (aspect > GameModel.MaxAspectRate)
        {
            panel.anchorMin = new Vector2(0.5f, 0.5f);
            panel.anchorMax = new Vector2(0.5f, 0.5f);
            panel.pivot = new Vector2(0.5f, 0.5f);
            panel.anchoredPosition = Vector2.Zero;
            panel.sizeDelta = GameModel.MaxScreenSize;
        }
    }
}
