/*
 * Holds one static UIManager over the count-down object set up most recently and sends lookups,
 * animator states and sprite changes through it. InstCountDown must run first, since the accessors
 * dereference mManager without a check. CountDownSystem.CreateCountDown calls it just before its
 * own Init, which fetches the nine border images from here and keeps them, so an older count-down
 * goes on draining its own images after a newer one has taken over these fields.
 */
using Engine;
using Engine.UI;

namespace GameTools;

/// <summary>Accessors of the count-down set up last: its parts by name, their images and animator states.</summary>
public class CountDown_StaticFuns
{
    public static GameObject? MainUI;
    /// <summary>
    /// Replaced by each InstCountDown, so parts of an earlier count-down have to be fetched before
    /// the next one is set up.
    /// </summary>
    public static UIManager? mManager;

    public CountDown_StaticFuns() { }

    /// <summary>
    /// Registers ten parts, with the same string as key and name. Nine are the border segments that
    /// CountDownSystem lists in SlotParts, so a key renamed here has to change there too;
    /// CountDown_Shadow is the tenth and takes no part in the draining.
    /// </summary>
    public static void InstCountDown(GameObject mainUI)
    {
        MainUI = mainUI;
        mManager = new UIManager(mainUI);
        mManager.AddUI("CountDown_Shadow", "CountDown_Shadow");
        mManager.AddUI("TopLeft_Angle", "TopLeft_Angle");
        mManager.AddUI("BttonLeft_Angle", "BttonLeft_Angle");
        mManager.AddUI("BottonReght_Angle", "BottonReght_Angle");
        mManager.AddUI("TopReght_Angle", "TopReght_Angle");
        mManager.AddUI("TopLine_1", "TopLine_1");
        mManager.AddUI("ReghtLine", "ReghtLine");
        mManager.AddUI("LeftLine", "LeftLine");
        mManager.AddUI("BottonLine", "BottonLine");
        mManager.AddUI("TopLine_2", "TopLine_2");
    }

    public static GameObject? FindeUIUnit(string UIName) => mManager!.FindUI(UIName);

    public static RectTransform? GetUITreansForm(string UIname) => mManager!.FindTransform(UIname);

    public static void PlayAnimeByState(string UIname, string State, string SelfName) => mManager!.PlayAnimeByState(UIname, State, SelfName);

    public static void PlayAnimeByState(string UIname, int State) => mManager!.PlayAnimeByState(UIname, State);

    /// <summary>
    /// This wrapper and those down to ChageStatToClose hand a fixed state number, 1 to 8 in order,
    /// to the integer overload.
    /// </summary>
    public static void ChageStatToInit(string UIname) => PlayAnimeByState(UIname, 1);

    public static void ChageStatToBeging(string UIname) => PlayAnimeByState(UIname, 2);

    public static void ChageStatToRunTimeState_1(string UIname) => PlayAnimeByState(UIname, 3);

    public static void ChageStatToRunTimeState_2(string UIname) => PlayAnimeByState(UIname, 4);

    public static void ChageStatToRunTimeState_3(string UIname) => PlayAnimeByState(UIname, 5);

    public static void ChageStatToRunTimeState_4(string UIname) => PlayAnimeByState(UIname, 6);

    public static void ChageStatToEndUp(string UIname) => PlayAnimeByState(UIname, 7);

    public static void ChageStatToClose(string UIname) => PlayAnimeByState(UIname, 8);

    /// <summary>
    /// The image is looked up again on each call, so it belongs to whichever count-down is current
    /// at that moment.
    /// </summary>
    public static Image? GetTextCom_TopLine_1() => mManager!.FindImage("TopLine_1");

    public static Image? GetTextCom_TopReght_Angle() => mManager!.FindImage("TopReght_Angle");

    public static Image? GetTextCom_ReghtLine() => mManager!.FindImage("ReghtLine");

    public static Image? GetTextCom_BottonReght_Angle() => mManager!.FindImage("BottonReght_Angle");

    public static Image? GetTextCom_BottonLine() => mManager!.FindImage("BottonLine");

    public static Image? GetTextCom_BttonLeft_Angle() => mManager!.FindImage("BttonLeft_Angle");

    public static Image? GetTextCom_LeftLine() => mManager!.FindImage("LeftLine");

    public static Image? GetTextCom_TopLeft_Angle() => mManager!.FindImage("TopLeft_Angle");

    public static Image? GetTextCom_TopLine_2() => mManager!.FindImage("TopLine_2");

    public static Image? GetTextCom_CountDown_Shadow() => mManager!.FindImage("CountDown_Shadow");

    /// <summary>
    /// The key must be one that InstCountDown registers, here and in the setters below.
    /// </summary>
    public static void ChangeImage_TopLine_1(Sprite Vaule) => mManager!.SetImage("TopLine_1", Vaule);

    public static void ChangeImage_TopReght_Angle(Sprite Vaule) => mManager!.SetImage("TopReght_Angle", Vaule);

    public static void ChangeImage_ReghtLine(Sprite Vaule) => mManager!.SetImage("ReghtLine", Vaule);

    public static void ChangeImage_BottonReght_Angle(Sprite Vaule) => mManager!.SetImage("BottonReght_Angle", Vaule);

    public static void ChangeImage_BottonLine(Sprite Vaule) => mManager!.SetImage("BottonLine", Vaule);

    public static void ChangeImage_BttonLeft_Angle(Sprite Vaule) => mManager!.SetImage("BttonLeft_Angle", Vaule);

    public static void ChangeImage_LeftLine(Sprite Vaule) => mManager!.SetImage("LeftLine", Vaule);

    public static void ChangeImage_TopLeft_Angle(Sprite Vaule) => mManager!.SetImage("TopLeft_Angle", Vaule);

    public static void ChangeImage_TopLine_2(Sprite Vaule) => mManager!.SetImage("TopLine_2", Vaule);

    public static void ChangeImage_CountDown_Shadow(Sprite Vaule) => mManager!.SetImage("CountDown_Shadow", Vaule);
}
