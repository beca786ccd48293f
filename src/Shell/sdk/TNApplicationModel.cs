namespace Game;

/// <summary>The publisher's application, set on the SDK facade in the scene.</summary>
public enum TNApplicationModel
{
    /// <summary>The Varlen application.</summary>
    Varlen = 0,

    /// <summary>The Qudexi application.</summary>
    Qudexi = 1,
}
