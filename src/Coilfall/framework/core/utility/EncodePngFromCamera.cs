using Coilfall.Engine.Core;

namespace QV;

/// <summary>The settings of a camera capture made with the editor tools; no behaviour in the application.</summary>
public sealed class EncodePngFromCamera : Component
{
#pragma warning disable CA1051 // authored settings
    public int width = 1280;
    public int height = 720;
    public bool saveColor = true;
    public bool saveEXR = true;
    public bool saveDepth = true;
    public float minColor;
    public float maxColor = 1.0f;
    public string folderPath = "";
    public string baseFilename = "";
#pragma warning restore CA1051
}
