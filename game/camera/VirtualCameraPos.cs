namespace Skyrail.Game.Cameras;

/// <summary>The camera positions other parts of the game ask the director for.</summary>
public enum VirtualCameraPos
{
    Player = 0,
    Shoulder = 1,
    GotShot = 2,
    Skates = 3,
}
