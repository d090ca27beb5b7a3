namespace Skyrail.Game.Combat;

/// <summary>A rifle. Its look and data come from its template.</summary>
public class AK47 : Gun
{
}
