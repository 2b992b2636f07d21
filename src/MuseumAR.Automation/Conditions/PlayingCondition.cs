using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;

namespace MuseumAR.Automation.Conditions;

/// <summary>playing TARGET true|false: the object's video player (else the first one below it) is running.</summary>
public sealed class PlayingCondition() : ObjectFlagCondition("playing", "the object's video player (else the first one below it) is running: prepared, asked to play, not paused and not stopped at its end")
{
    /// <inheritdoc />
    protected override ConditionResult Test(ConditionCheck check, SceneObject obj, bool want)
    {
        var player = obj.GetComponentInChildren<VideoPlayer>(includeInactive: true)
                     ?? throw check.Error($"'{obj.Path}' has no video player, on it or below it");
        var plays = player.IsPlaying && player.IsActiveAndEnabled;
        var path = player.SceneObject.Path;
        return new(plays == want, plays ? $"'{path}' is playing" : player.IsPrepared ? $"'{path}' is paused" : $"'{path}' is not prepared");
    }
}
