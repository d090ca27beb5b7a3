using OvrinTemplate;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Enemies;

/// <summary>
/// The level's stages and their waves of enemies. For now it publishes itself and raises
/// <see cref="onStageEnded"/>, which the rider listens to; the stages themselves arrive with the
/// stages' code.
/// </summary>
public class StageManager : Behaviour
{
    public static StageManager? instance;

    /// <summary>Raised when the current stage has ended.</summary>
    public readonly Notification onStageEnded = new();

    static StageManager()
    {
        Host.AddResetHook(static () => instance = null);
    }

    protected override void OnCreate() => instance = this;
}
