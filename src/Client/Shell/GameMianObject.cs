using Engine;

/// <summary>One named entry of the client shell's registry of scene objects.</summary>
public sealed class GameMianObject
{
    public string Name = "";
    public Transform? m_Object;

    public GameObject? GetObject() => m_Object == null ? null : m_Object.gameObject;

    public Transform? GetTreanForm() => m_Object;

    public void SetObj(GameObject obj) => m_Object = obj == null ? null : obj.transform;
}
