/// <summary>The player's language; the number is also its column in the localization table.</summary>
public enum Language
{
    Chinese = 1,
    English = 2,
    Tailand = 3,
}
