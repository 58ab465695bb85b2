using Engine;

/// <summary>The start-up component's click-guard lists, filled by the client logic.</summary>
public partial class InitGame : Behaviour
{
    public static List<GameObject> inactiveObjects = new();
    public static List<GameObject> disabledObjects = new();
    public static List<GameObject> disinteractableObjects = new();
    public static int hackClickCount;
}
