/*
 * Exercises UIManager on a small shop screen, and EventCatcher on a single card. The
 * UIManagerTests constructor sets up the recording audio backend, a pack with the sounds, the
 * audio manager, the screen with its animator, and last the manager with three named elements.
 * Tests then act through those names and judge the result by the elements, the animator's triggers
 * and layer weights, the audio journal and the logged errors. EventCatcherTests instead feeds
 * pointer input one frame at a time and compares the order of the relayed events.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Client.Tests.UI;

public class UIManagerTests : UiTest
{
    readonly RecordingAudio _audio = new();
    readonly UiPack _pack = new();
    readonly GameObject _root;
    readonly UIManager _ui;

    /// <summary>
    /// Buy carries an Image and a Button but no Text, and Title has no Button; the lookup and
    /// failure tests rely on both gaps.
    /// </summary>
    const string Screen = """
        { "name": "ShopPanel", "components": [ { "type": "RectTransform" }, { "type": "Animator" } ],
          "children": [
            { "name": "Title", "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "text": "Shop" } } ] },
            { "name": "Body", "components": [ { "type": "RectTransform" } ], "children": [
              { "name": "Buy", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Name", "components": [ { "type": "RectTransform" }, { "type": "InputField", "fields": { "text": "tom" } } ] } ] } ] }
        """;

    public UIManagerTests()
    {
        // The backend is in place and the pack opened before AudioManager.Init, which needs the
        // ObjMusicSound template from that pack.
        AudioSettings.Backend = _audio;
        _pack.Write("ObjMusicSound.json", """
            { "name": "ObjMusicSound", "components": [ { "type": "AudioSource", "fields": { "playOnAwake": false } } ],
              "children": [ { "name": "Effect", "components": [ { "type": "AudioSource", "fields": { "playOnAwake": false } } ] } ] }
            """).Sound("anniu_1").Sound("button_closed").Sound("coin").Open();
        AudioManager.Init();
        _root = Scene(Screen);
        // The layer BuyButtonLayer is matched to the element name Buy when a click sets the
        // weights; OtherButtonLayer is there to show what a layer that doesn't match receives.
        _root.GetComponent<Animator>()!.runtimeAnimatorController = AnimatorController.FromJson("""
            { "layers": [ { "name": "Base Layer", "states": [ { "name": "Idle" } ] },
                          { "name": "OtherButtonLayer", "states": [ { "name": "Idle" } ] },
                          { "name": "BuyButtonLayer", "states": [ { "name": "Idle" } ] } ] }
            """, "panel", null);
        _ui = new UIManager(_root);
        // The first argument is the name used in later calls, the second the slash-separated path
        // below the root.
        _ui.AddUI("Title", "Title");
        _ui.AddUI("Buy", "Body/Buy");
        _ui.AddUI("Name", "Body/Name");
    }

    public override void Dispose()
    {
        // The backend is static, so it is cleared to keep later tests from writing into this
        // journal.
        AudioSettings.Backend = null;
        _pack.Dispose();
        base.Dispose();
    }

    Animator Animator => _root.GetComponent<Animator>()!;

    /// <summary>
    /// Keeps only the names whose trigger is set at the moment, in the order given.
    /// </summary>
    List<string> Triggers(params string[] names) => names.Where(Animator.GetTriggerIsSet).ToList();

    /// <summary>
    /// Invokes the button's listeners directly, so no pointer input or event system is involved.
    /// </summary>
    void Click() => _ui.FindButton("Buy")!.onClick.Invoke();

    [Fact]
    public void Lookups_by_kind_find_and_cache_the_element()
    {
        Assert.Same(_root.transform.Find("Title")!.gameObject, _ui.FindUI("Title"));
        Assert.NotNull(_ui.FindButton("Buy"));
        Assert.NotNull(_ui.FindImage("Buy"));
        // A registered element that lacks the wanted component gives null, and the check on Errors
        // below shows that nothing is logged for it.
        Assert.Null(_ui.FindText("Buy"));
        Assert.Equal("Shop", _ui.GetText("Title"));
        Assert.Equal("tom", _ui.GetInput("Name"));
        _ui.SetText("Title", "商店");
        _ui.SetInput("Name", "ann");
        Assert.Equal(("商店", "ann"), (_ui.GetText("Title"), _ui.GetInput("Name")));
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.zero);
        _ui.SetImage("Buy", sprite);
        Assert.Same(sprite, _ui.FindImage("Buy")!.sprite);
        _ui.SetTag("Buy", 42);
        Assert.Equal(42, _ui.GetTag("Buy"));
        Assert.Equal("Body/Buy", _ui.Find("Buy")!.mPath);
        Assert.Empty(Errors);

        // A destroyed element is looked up again.
        var old = _ui.FindUI("Title")!;
        // The name stays registered while its object is gone: the lookup first gives null, then
        // finds the new object at the same path, so a destroyed object is not kept as the answer.
        Engine.Object.DestroyImmediate(old);
        Assert.Null(_ui.FindUI("Title"));
        var again = new GameObject("Title", typeof(RectTransform));
        again.transform.SetParent(_root.transform, false);
        Assert.Same(again, _ui.FindUI("Title"));
    }

    [Fact]
    public void Unknown_and_null_names_log_and_give_nothing()
    {
        Assert.Null(_ui.Find("Nope"));
        Assert.Null(_ui.Find(null!));
        Assert.Null(_ui.FindUI(null!));
        Assert.Equal("", _ui.GetText("Nope"));
        Assert.Equal("", _ui.GetInput("Nope"));
        Assert.Null(_ui.GetTag("Nope"));
        _ui.SetText("Nope", "x");
        Assert.Contains("UI NOT FOUND:Nope", Errors);
        // A null name is logged as an empty one.
        Assert.Contains("UI NOT FOUND:", Errors);

        // The root answers to its own name in FindUI only.
        Assert.Same(_root, _ui.FindUI("ShopPanel"));
        Assert.Null(_ui.Find("ShopPanel"));
        // Registering the root's own name with a path that doesn't exist must not hide the root
        // from FindUI.
        _ui.AddUI("ShopPanel", "No/Such/Path");
        Assert.Same(_root, _ui.FindUI("ShopPanel"));

        // The first registration wins: a second path for the same name is logged and dropped.
        _ui.AddUI("Buy", "Other/Path");
        Assert.Contains("UI:Other/Path <==> Body/Buy", Errors);
        Assert.Equal("Body/Buy", _ui.Find("Buy")!.mPath);
    }

    [Fact]
    public void A_button_set_up_twice_runs_its_action_once_per_click()
    {
        var runs = 0;
        // The two forms of SetupButton complete each other: one sets the sound and the stay-open
        // flag, the other the action. After three calls the button must still have one listener,
        // or a click would run the action more than once.
        _ui.SetupButton("Buy", "coin", false);
        _ui.SetupButton("Buy", "", false);
        _ui.SetupButton("Buy", () => runs++);
        Assert.Equal(1, _ui.FindButton("Buy")!.onClick.listenerCount);
        _audio.Journal.Clear();
        Click();
        Assert.Equal(1, runs);
        // The empty sound name kept the one set before.
        Assert.Equal(new[] { "once Effect coin 1" }, _audio.Journal);
        // Unlike SetupButton, SetButtonSound takes an empty name literally and clears the sound.
        _ui.SetButtonSound("Buy", "");
        Assert.Equal("", _ui.Find("Buy")!.mAudioName);
        _ui.SetButtonCloseSound("Buy");
        Assert.Equal("button_closed", _ui.Find("Buy")!.mAudioName);
    }

    [Fact]
    public void Clicks_toggle_open_and_close_with_layer_weights_and_once_only_buttons_stay_open()
    {
        // The last argument, true, makes this a button that opens once and is not closed by a
        // second click.
        _ui.SetupButton("Buy", "", true);
        Click();
        Assert.Equal(new[] { "Buy_Trigger_Open" }, Triggers("Buy_Trigger_Open", "Buy_Trigger_Close"));
        // The base layer keeps weight 1, the layer named after the button gets 1, and the other
        // one 0.99.
        Assert.Equal((1f, 0.99f, 1f), (Animator.GetLayerWeight(0), Animator.GetLayerWeight(1), Animator.GetLayerWeight(2)));
        // The trigger is reset by hand, so one set by the second click would be noticed.
        Animator.ResetTrigger("Buy_Trigger_Open");
        _audio.Journal.Clear();
        Click();
        Assert.Empty(Triggers("Buy_Trigger_Open", "Buy_Trigger_Close"));
        // The second click sets no trigger but still sounds, with anniu_1 because no sound name
        // was given.
        Assert.Equal(new[] { "once Effect anniu_1 1" }, _audio.Journal);
        // OnReOpen_Click is what closes such a button: it sets the close trigger and turns the
        // status back to false.
        _ui.OnReOpen_Click("Buy");
        Assert.Equal(new[] { "Buy_Trigger_Close" }, Triggers("Buy_Trigger_Open", "Buy_Trigger_Close"));
        Assert.False(_ui.Find("Buy")!.mButtonStatus);

        // No layer of that name: every upper layer gets 0.99.
        _ui.PlayAnimeByState("ShopPanel", "Spin", "Nothing");
        Assert.Equal((0.99f, 0.99f), (Animator.GetLayerWeight(1), Animator.GetLayerWeight(2)));
        Assert.True(Animator.GetTriggerIsSet("Spin"));
    }

    [Fact]
    public void State_triggers_are_numbered_from_one()
    {
        _ui.PlayAnimeByState("ShopPanel", 1);
        _ui.PlayAnimeByState("ShopPanel", 8);
        Assert.True(Animator.GetTriggerIsSet("IniteState_Trigger"));
        Assert.True(Animator.GetTriggerIsSet("CloseSate_Trigger"));
        // Numbers 1 to 8 select a trigger and 9 runs past the end of the table, whereas an unknown
        // element name is only logged.
        Assert.Throws<IndexOutOfRangeException>(() => _ui.PlayAnimeByState("ShopPanel", 9));
        _ui.PlayAnimeByState("Nope", 1);
        Assert.Contains("Can Not Find:Nope", Errors);
    }

    [Fact]
    public void A_guarded_click_sounds_and_toggles_but_runs_no_action()
    {
        var runs = 0;
        _ui.SetupButton("Buy", "", false);
        _ui.SetupButton("Buy", () => runs++);
        // The listed object is Body, the parent of Buy, so the guard must look at a button's
        // ancestors too.
        InitGame.disinteractableObjects.Add(_root.transform.Find("Body")!.gameObject);
        _audio.Journal.Clear();
        Click();
        Assert.Equal(0, runs);
        Assert.Equal(1, InitGame.hackClickCount);
        Assert.Single(_audio.Journal);
        // The blocked click has already switched the button to open, so the next one is a closing
        // click, and that one runs the action as well.
        Assert.True(_ui.Find("Buy")!.mButtonStatus);
        InitGame.disinteractableObjects.Clear();
        Click();
        Assert.Equal(1, runs);
        Assert.Equal(1, InitGame.hackClickCount);
    }

    [Fact]
    public void Setting_up_a_button_that_is_not_there_fails_after_the_log_line()
    {
        _ui.AddUI("Ghost", "Body/Ghost");
        Assert.Throws<NullReferenceException>(() => _ui.SetupButton("Ghost", "coin", true));
        // The sound name is stored before the missing object makes the call throw, so a failed
        // setup leaves the entry partly changed.
        Assert.Equal("coin", _ui.Find("Ghost")!.mAudioName);
        Assert.Contains("UI NOT FOUND:Body/Ghost", Errors);
        // An unregistered name doesn't throw; a registered one does if its object is missing or,
        // like Title, has no Button.
        _ui.SetupButton("Nope", "coin", true);
        Assert.Throws<NullReferenceException>(() => _ui.SetupButton("Title", "", false));
    }

    [Fact]
    public void A_clone_sits_beside_the_element_unregistered()
    {
        var title = _ui.FindUI("Title")!;
        // The source is hidden first to show that the clone is made active whatever the state of
        // its source.
        title.SetActive(false);
        var copy = _ui.Find("Title")!.CloneObject();
        Assert.True(copy.activeSelf);
        Assert.Same(title.transform.parent, copy.transform.parent);
        Assert.Equal(Vector3.zero, ((RectTransform)copy.transform).anchoredPosition3D);
        // The clone is not entered under the name, which still leads to the source element.
        Assert.Same(title, _ui.FindUI("Title"));
    }
}

public class EventCatcherTests : UiTest
{
    [Fact]
    public void Presses_releases_and_drags_are_relayed_with_the_catchers_transform()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var card = new GameObject("Card", typeof(RectTransform));
        card.transform.SetParent(canvas.transform, false);
        ((RectTransform)card.transform).sizeDelta = new Vector2(200, 200);
        card.AddComponent<Image>();
        EventCatcher.AttachEvnet(card.transform);
        // Attaching a second time must not add another catcher, or each event would be relayed
        // twice.
        EventCatcher.AttachEvnet(card.transform);
        var catcher = Assert.Single(card.GetComponents<EventCatcher>());
        var seen = new List<string>();
        catcher.OnCardMouseDown += (t, d) => seen.Add($"down {t.name} {d.position.x}");
        catcher.OnCardMouseDown += (_, _) => seen.Add("down again");
        catcher.OnCardBegingDrag += (t, _) => seen.Add("begin " + t.name);
        catcher.OnCardMove += (_, d) => seen.Add($"move {d.position.x}");
        catcher.OnCardDragEnd += (_, _) => seen.Add("end");
        catcher.OnCardMouseUp += (_, _) => seen.Add("up");

        // One call is one input frame: BeginFrame starts it, position and button are fed next, and
        // Frame then lets the event system process them.
        void Pointer(float x, bool down)
        {
            Input.BeginFrame();
            Input.FeedPointer(new Vector2(x, 320));
            Input.FeedButton(0, down);
            Frame();
        }

        // The pointer first arrives with the button up, so the next call is a fresh press on the
        // card.
        Pointer(568, false);
        Pointer(568, true);
        Pointer(600, true);
        Pointer(640, true);
        Pointer(640, false);
        // The first move while pressed gives both the begin and a move event in one frame, and on
        // release "up" comes before "end".
        Assert.Equal(new[] { "down Card 568", "down again", "begin Card", "move 600", "move 640", "up", "end" }, seen);

        // The catcher removes itself, and the check waits one frame for the component to be gone.
        catcher.EndUpDorg();
        Frame();
        Assert.Null(card.GetComponent<EventCatcher>());
    }
}
