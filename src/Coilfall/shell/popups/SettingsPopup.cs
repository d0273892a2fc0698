using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.UI;
using R3;

namespace Orvel.Common;

/// <summary>A popup with two switches, sound and vibration; the close button hides it. Each flip is handed to the caller at once.</summary>
public sealed class SettingsPopup : BasePopup
{
    [Serialize] private Toggle? soundToggle;
    [Serialize] private Toggle? vibrationToggle;

    public Toggle? SoundToggle => soundToggle;

    public Toggle? VibrationToggle => vibrationToggle;

    public void Init(bool soundOn, bool vibrationOn, Action<bool> onSoundChanged, Action<bool> onVibrationChanged)
    {
        Wire(soundToggle, soundOn, onSoundChanged);
        Wire(vibrationToggle, vibrationOn, onVibrationChanged);
    }

    private void Wire(Toggle? toggle, bool on, Action<bool> onChanged)
    {
        if (toggle is null)
        {
            return;
        }
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChangedAsObservable().Subscribe(value => onChanged(value)).AddTo(this);
    }
}
