namespace MergeRing.Engine;

/// <summary>Facts about the engine layer itself.</summary>
public static class EngineInfo
{
    /// <summary>The fixed step, in seconds, that a manual clock advances per frame unless told otherwise.</summary>
    public const float DefaultFrameStep = 1f / 60f;
}
