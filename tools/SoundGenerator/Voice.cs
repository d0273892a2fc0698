/*
 * Selects the waveform Synth.Note computes; a value without a case there is silent.
 */
namespace Coilfall.Tools.SoundGenerator;

internal enum Voice
{
    Sine,
    Pluck,
    Bell,
}
