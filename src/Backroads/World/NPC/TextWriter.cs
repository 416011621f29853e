using Backroads.Engine.UI;

namespace Backroads.World.NPC;

/// <summary>
/// Types texts into labels character by character on game time, any number at once. One per scene; the
/// static operations use the last one created. A text whose untyped rest is kept as fully transparent text
/// keeps its layout while it is typed.
/// </summary>
public sealed class TextWriter : Component
{
    const string HiddenOpen = "<color=#00000000>", HiddenClose = "</color>";

    static readonly WorldLocal<TextWriter?> Slot = new();

    static TextWriter? instance
    {
        get => Slot.ValueOrDefault;
        set => Slot.Value = value;
    }

    /// <summary>The service the static operations use.</summary>
    public static TextWriter? Instance => instance;

    readonly List<TextWriterSingle> textWriterSingleList = new();

    public IReadOnlyList<TextWriterSingle> Writers => textWriterSingleList;

    protected override void Awake() => instance = this;

    // ---------------- static face ----------------

    public static TextWriterSingle? AddWriter_Static(WorldLabel textLabel, string textToWrite, float timePerCharacter, bool invisibleCharacters, bool removeWriterBeforeAdd, Action? onComplete)
    {
        if (!HasInstance()) return null;
        if (removeWriterBeforeAdd) instance!.RemoveWriter(textLabel);
        return instance!.AddWriter(textLabel, textToWrite, timePerCharacter, invisibleCharacters, onComplete);
    }

    public static TextWriterSingle? AddWriter_Static(Label uiText, string textToWrite, float timePerCharacter, bool invisibleCharacters, bool removeWriterBeforeAdd, Action? onComplete)
    {
        if (!HasInstance()) return null;
        if (removeWriterBeforeAdd) instance!.RemoveWriter(uiText);
        return instance!.AddWriter(uiText, textToWrite, timePerCharacter, invisibleCharacters, onComplete);
    }

    public static void RemoveWriter_Static(WorldLabel textLabel) => instance?.RemoveWriter(textLabel);

    public static void RemoveWriter_Static(Label uiText) => instance?.RemoveWriter(uiText);

    static bool HasInstance()
    {
        if (instance != null && !instance.IsDestroyed) return true;
        Log.Error("[TextWriter] no text writer in the scene: the text is not typed");
        return false;
    }

    // ---------------- instance face ----------------

    public TextWriterSingle AddWriter(WorldLabel textLabel, string textToWrite, float timePerCharacter, bool invisibleCharacters, Action? onComplete)
    {
        var w = new TextWriterSingle(null, textLabel, textToWrite, timePerCharacter, invisibleCharacters, onComplete);
        textWriterSingleList.Add(w);
        return w;
    }

    public TextWriterSingle AddWriter(Label uiText, string textToWrite, float timePerCharacter, bool invisibleCharacters, Action? onComplete)
    {
        var w = new TextWriterSingle(uiText, null, textToWrite, timePerCharacter, invisibleCharacters, onComplete);
        textWriterSingleList.Add(w);
        return w;
    }

    public void RemoveWriter(WorldLabel textLabel)
    {
        for (int i = 0; i < textWriterSingleList.Count; i++)
            if (textWriterSingleList[i].GetTextLabel() == textLabel && textWriterSingleList[i].GetUIText() == null)
            {
                textWriterSingleList.RemoveAt(i);
                i--;
            }
    }

    public void RemoveWriter(Label uiText)
    {
        for (int i = 0; i < textWriterSingleList.Count; i++)
            if (textWriterSingleList[i].GetUIText() == uiText)
            {
                textWriterSingleList.RemoveAt(i);
                i--;
            }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < textWriterSingleList.Count; i++)
        {
            // A callback may have changed the list (removed this writer or others): step only past what is still here.
            var w = textWriterSingleList[i];
            if (!w.Update(dt)) continue;
            int at = i < textWriterSingleList.Count && textWriterSingleList[i] == w ? i : textWriterSingleList.IndexOf(w);
            if (at >= 0)
            {
                textWriterSingleList.RemoveAt(at);
                if (at <= i) i--;
            }
        }
    }

    /// <summary>One text being typed into one label.</summary>
    public sealed class TextWriterSingle
    {
        readonly Label? uiText;
        readonly WorldLabel? textLabel;
        readonly string textToWrite;
        int characterIndex;
        readonly float timePerCharacter;
        float timer;
        readonly bool invisibleCharacters;
        readonly Action? onComplete;
        // The callback runs once, however the text got complete.
        bool completed;

        internal TextWriterSingle(Label? uiText, WorldLabel? textLabel, string textToWrite, float timePerCharacter, bool invisibleCharacters, Action? onComplete)
        {
            this.uiText = uiText;
            this.textLabel = textLabel;
            this.textToWrite = textToWrite ?? "";
            // A zero or negative rate would never leave the typing loop: it types everything at once instead.
            this.timePerCharacter = float.IsFinite(timePerCharacter) && timePerCharacter > 0f ? timePerCharacter : 0f;
            this.invisibleCharacters = invisibleCharacters;
            this.onComplete = onComplete;
        }

        public string TextToWrite => textToWrite;
        public int CharacterIndex => characterIndex;
        public float TimePerCharacter => timePerCharacter;
        public float Timer => timer;

        /// <summary>Still typing: not every character is shown yet.</summary>
        public bool IsActive() => characterIndex < textToWrite.Length;

        public Label? GetUIText() => uiText;
        public WorldLabel? GetTextLabel() => textLabel;

        /// <summary>One frame of typing with the game-time step <paramref name="deltaTime"/>; true once the text is complete.</summary>
        public bool Update(float deltaTime)
        {
            // A label destroyed before its text is done (its bubble timed out): the writer just goes.
            if (uiText is null ? textLabel is null || textLabel.IsDestroyed : uiText.IsDestroyed) return true;
            if (textToWrite.Length == 0)
            {
                Write("");
                Complete();
                return true;
            }
            timer -= deltaTime;
            while (timer <= 0f)
            {
                characterIndex++;
                timer += timePerCharacter;
                if (timePerCharacter <= 0f) characterIndex = textToWrite.Length;
                var shown = textToWrite[..characterIndex];
                if (invisibleCharacters) shown = shown + HiddenOpen + textToWrite[characterIndex..] + HiddenClose;
                Write(shown);
                if (characterIndex >= textToWrite.Length)
                {
                    Complete();
                    return true;
                }
            }
            return false;
        }

        /// <summary>Shows the whole text at once, runs the completion callback and drops every writer of this label.</summary>
        public void WriteAllAndDestroy()
        {
            Write(textToWrite);
            characterIndex = textToWrite.Length;
            Complete();
            if (uiText != null) RemoveWriter_Static(uiText);
            else if (textLabel != null) RemoveWriter_Static(textLabel);
        }

        void Complete()
        {
            if (completed) return;
            completed = true;
            onComplete?.Invoke();
        }

        void Write(string text)
        {
            if (uiText != null) { if (!uiText.IsDestroyed) uiText.Text = text; }
            else if (textLabel != null && !textLabel.IsDestroyed) textLabel.Text = text;
        }
    }
}
