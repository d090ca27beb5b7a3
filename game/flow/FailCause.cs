namespace Skyrail.Game.Flow;

/// <summary>What ended a lost run.</summary>
public enum FailCause
{
    /// <summary>The rider rode into a barrier.</summary>
    Barrier = 0,

    /// <summary>The rider fell off a road's end or beside a ramp, or only one skate reached a ramp.</summary>
    Gap = 1,

    /// <summary>An enemy shot the rider.</summary>
    Shot = 2,

    /// <summary>A barrel's blast killed the rider.</summary>
    Blast = 3,
}

/// <summary>The words of each cause: in the result line, and on the fail panel.</summary>
public static class FailCauseNames
{
    /// <summary>The cause in the result line: "barrier", "gap", "shot" or "blast".</summary>
    public static string ResultName(this FailCause cause) => cause switch
    {
        FailCause.Barrier => "barrier",
        FailCause.Gap => "gap",
        FailCause.Shot => "shot",
        _ => "blast",
    };

    /// <summary>The fail panel's few words on what ended the run.</summary>
    public static string PanelText(this FailCause cause) => cause switch
    {
        FailCause.Barrier => "Hit a barrier",
        FailCause.Gap => "Missed the ramp",
        FailCause.Shot => "Shot down",
        _ => "Caught in a blast",
    };
}
