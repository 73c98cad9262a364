/*
 * Adds the non-zero defaults of the animation, effect and audio records; the offset positions are
 * strings, compared character for character.
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddEffect(Dictionary<string, object> d)
    {
        d["ConfAnimationFxSet.crossFadeTime"] = 200;
        d["ConfAnimationFxSet.stateType"] = -1;
        d["ConfEffect.fx_StickOffestPos"] = "[0,0,0]";
        d["ConfAudio.audio_playTimes"] = 1;
        d["ConfAudio.audioOffestPos"] = "[0,0,0]";
    }
}
