/// <summary>The kinds of build; this one reports <see cref="Andriod"/>, which the client logic expects.</summary>
public enum ClientType
{
    IOS = 0,
    PC = 1,
    Andriod = 2,
    EditorPC = 3,
    EditorAndroid = 4,
    EditorIOS = 5,
}
