using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.UI;
using QV;

namespace Orvel;

/// <summary>A debug label showing "Ver." + bundle version + "(#" + build number + ")"; removed in a release build.</summary>
public sealed class BuildVersionText : Component
{
    protected override void Start()
    {
        BasicConfig? config = BasicConfig.Instance;
        if (config is null || !config.IsDebugMode)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Text? label = GetComponent<Text>();
        if (label is not null)
        {
            label.text = "Ver." + PluginManager.GetBundleVersion() + "(#" + config.BuildNumber + ")";
        }
    }
}
