using Engine;
using Engine.UI;

/// <summary>Typewriter text: shows <see cref="words"/> one character per <see cref="interval"/> of frame time.</summary>
public class UTextSpeaker : Behaviour
{
    Text? text;
    public float interval = 0.03f;
    public string? words;
    float timer;
    bool speaking;
    string current = "";
    int index;

    protected override void Awake() => text = GetComponent<Text>();

    public void Speak(string str)
    {
        words = str;
        speaking = true;
        current = "";
        index = 0;
    }

    protected override void Update()
    {
        if (!speaking) return;
        // The words may have been shortened (or emptied) while speaking: stop at their end.
        if (words == null || index >= words.Length)
        {
            speaking = false;
            return;
        }
        timer += Time.deltaTime;
        if (timer < interval) return;
        timer = 0f;
        current += words[index];
        index++;
        if (index == words.Length) speaking = false;
        if (text != null) text.text = current;
    }
}
