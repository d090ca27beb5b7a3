namespace Skyrail.Game.Combat;

/// <summary>A pistol. Its look and data come from its template.</summary>
public class Deagle : Gun
{
}
