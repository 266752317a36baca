using System.Reflection;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The English fixed labels of a screen. The scenes are authored in Japanese; with English chosen this
/// component writes each screen's English texts into its label slots as the screen starts. The texts
/// that name people or other games, and the labels our own desktop layout added, come from the content
/// file of interface texts (<see cref="InterfaceTexts"/>).
/// </summary>
public sealed class Eigo : Component
{
    public Label? Txt01;
    public Label? Txt02;
    public Label? Txt03;
    public Label? Txt04;
    public Label? Txt05;
    public Label? Txt06;
    public Label? Txt07;
    public Label? Txt08;
    public Label? Txt09;
    public Label? Txt10;
    public Label? Txt11;
    public Label? Txt12;
    public Label? Txt13;
    public Label? Txt14;
    public Label? Txt15;
    public Label? Txt16;
    public Label? Txt17;
    public Label? Txt18;
    public Label? Txt19;
    public Label? Txt20;
    public Label? Txt21;
    public Label? Txt22;
    public Label? Txt23;
    public Label? Txt24;
    public Label? Txt25;
    public Label? Txt26;
    public Label? Txt27;
    public Label? Txt28;
    public Label? Txt29;
    public Label? Txt30;
    public Label? Txt31;
    public Label? Txt32;
    public Label? Txt33;
    public Label? Txt34;
    public Label? Txt35;
    public Label? Txt36;
    public Label? Txt37;
    public Label? Txt38;
    public Label? Txt39;
    public Label? Txt40;
    public Label? Txt41;
    public Label? Txt42;
    public Label? Txt43;
    public Label? Txt44;
    public Label? Txt45;
    public Label? Txt46;
    public Label? Txt47;
    public Label? Txt48;
    public Label? Txt49;
    public Label? Txt50;
    public Label? Txt51;
    public Label? Txt52;
    public Label? Txt53;
    public Label? Txt54;
    public Label? Txt55;
    public Label? Txt56;
    public Label? Txt57;
    public Label? Txt58;
    public Label? Txt59;
    public Label? Txt60;
    public Label? Txt61;
    public Label? Txt62;
    public Label? Txt63;
    public Label? Txt64;
    public Label? Txt65;
    public SceneObject? Obj01, Obj02, Obj03, Obj04;

    // Slot fields by number, found once: a scene binds them by name like any other field.
    private static readonly FieldInfo[] SlotFields = Enumerable.Range(1, 65)
        .Select(k => typeof(Eigo).GetField($"Txt{k:00}")!).ToArray();

    /// <summary>The label in slot 1 to 65, or null when the scene left it empty.</summary>
    public Label? Slot(int number) => number is >= 1 and <= 65 ? (Label?)SlotFields[number - 1].GetValue(this) : null;

    protected override void Start()
    {
        if (TitleCode.EigoOn != 1) return;
        var scene = Scenes.ActiveSceneName;
        var texts = InterfaceTexts.For(Runtime);
        foreach (var (slot, text) in EigoTables.For(scene, texts))
        {
            var label = Slot(slot);
            if (label is null)
            {
                // Content fault: the scene lacks a slot its table fills. Say so; the other labels still change.
                Runtime.Log.Warn($"scene '{scene}': Eigo slot Txt{slot:00} is not set up");
                continue;
            }
            label.Text = text;
        }
        if (scene == "Title")
        {
            Obj01.SetActiveSafe(false);
            Obj03.SetActiveSafe(false);
            Obj02.SetActiveSafe(true);
            Obj04.SetActiveSafe(true);
        }
        texts.ApplyLayoutLabels(Runtime, scene);
    }
}
