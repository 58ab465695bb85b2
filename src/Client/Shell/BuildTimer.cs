using Engine;

/// <summary>The build-time text the build writes into the built-in resources.</summary>
public static class BuildTimer
{
    public static string GetBuildTime() => Resources.Load<TextAsset>("buidl_time")?.text ?? "";
}
