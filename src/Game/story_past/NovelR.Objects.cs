using YuraneDiary.Engine;

namespace YuraneDiary;

// Every staging object the Past Edition's line routines switch, one reference each, set in the scene.
public sealed partial class NovelR
{
    // Backgrounds.
    public SceneObject? Haikei01, Haikei02, Haikei03, Haikei04, Haikei05, Haikei06, Haikei07, Haikei08, Haikei09, Haikei10, Haikei11, Haikei12;
    public SceneObject? Haikei03b;

    // Character bodies, and the poses drawn over them.
    public SceneObject? Yurane, Rezaro, ORezaro, Dirida;
    public SceneObject? Yurane01, Yurane02, Yurane03, Yurane04, Yurane05, Yurane06, Yurane07, Yurane08, Yurane09, Yurane10, Yurane11, Yurane12;
    public SceneObject? Yurane13, Yurane14, Yurane15, Yurane16, Yurane18, Yurane20, Yurane22, Rezaro01, Rezaro02, Rezaro03, Rezaro04, Rezaro05;
    public SceneObject? Rezaro06, Rezaro07, Rezaro08, Rezaro09, Rezaro10, Rezaro11, Rezaro12, Rezaro13, Rezaro14, Rezaro15, Rezaro16, Rezaro17;
    public SceneObject? ORezaro02, ORezaro05, ORezaro06, ORezaro07, ORezaro08, Dirida01, Dirida02, Dirida03, Dirida04, Dirida05, Dirida06, Dirida07;
    public SceneObject? Dirida08, Dirida09, Dirida10, Dirida11, Dirida12, Dirida13, Dirida14, Dirida15, Dirida19, Dirida20;

    // Close-ups of the heroine.
    public SceneObject? UpYurane01, UpYurane02, UpYurane03, UpYurane04, UpYurane05, UpYurane06, UpYurane07, UpYurane08;

    // Event pictures: bases, the variants drawn on them, single pictures.
    public SceneObject? CG0100, CG0200, CG0300, CG0400, CG0600, CG07a0, CG07b0, CG0800, CG0900, CG1200;
    public SceneObject? CG0101, CG0102, CG0103, CG0104, CG0201, CG0202, CG0203, CG0204, CG0205, CG0206, CG0302, CG0303;
    public SceneObject? CG0304, CG0305, CG0306, CG0307, CG0308, CG0309, CG0310, CG0401, CG0402, CG0403, CG0404, CG0405;
    public SceneObject? CG0406, CG0407, CG0408, CG0409, CG0601, CG0602, CG0603, CG0604, CG07a1, CG07a2, CG07a3, CG07a4;
    public SceneObject? CG07a5, CG07b6, CG07b7, CG07b8, CG0801, CG0802, CG0803, CG0805, CG0901, CG0902, CG0903, CG0904;
    public SceneObject? CG0905, CG0906, CG0907, CG1201, CG1202, CG1203;
    public SceneObject? CG0501, CG0502, CG1000, CG1100, CG1300;

    // Overlays over the scene and its characters.
    public SceneObject? Darkness, Darkness2, Chi01, Chi02, Chi03, Chi04, Tuchi01, Tuchi02, Tuchi03;

    // Text pictures of the diary pages, with their English twins.
    public SceneObject? UreshiTxt, YuraneTxt31, UreshiTxtE, YuraneTxt31E;

    // Music cues: each holds a music carrier that starts its track when switched on.
    public SceneObject? Nichijo01, Nichijo02, Nichijo03, Nichijo04, Nichijo05, Nichijo06, Nichijo07, Nichijo08, Nichijo09, Nichijo10, Horror01, Horror02;
    public SceneObject? Horror03, Horror04, Yugure, Car, NikkiBGM;

    // Sound effects: each plays once when switched on.
    public SceneObject? Shinzo, Shinzo2, Shower, ChiShibuki, Mekuri, Kaku, BusOri, Butukaru, Binta, Chikayoru, Kakeru, Beru;
    public SceneObject? Suna, Sasaru, Knock, GoshiGoshi;

    // Choice panels and their English twins.
    public SceneObject? Sentaku11, Sentaku12, Sentaku13, Sentaku14, Sentaku21, Sentaku22, Sentaku23, Sentaku24, Sentaku25, Sentaku31, Sentaku32, Sentaku33;
    public SceneObject? Sentaku34, Sentaku35, Sentaku4U1, Sentaku4U2, Sentaku4U3, Sentaku4U4, Sentaku4U5, Sentaku4U6, Sentaku4N1, Sentaku4N2, Sentaku4K1, Sentaku4K2;
    public SceneObject? SentakuNG1, SentakuNG2, SentakuRK1, SentakuUB1, SentakuUB2;
    public SceneObject? Sentaku11E, Sentaku12E, Sentaku13E, Sentaku14E, Sentaku21E, Sentaku22E, Sentaku23E, Sentaku24E, Sentaku25E, Sentaku31E, Sentaku32E, Sentaku33E;
    public SceneObject? Sentaku34E, Sentaku35E, Sentaku4U1E, Sentaku4U2E, Sentaku4U3E, Sentaku4U4E, Sentaku4U5E, Sentaku4U6E, Sentaku4N1E, Sentaku4N2E, Sentaku4K1E, Sentaku4K2E;
    public SceneObject? SentakuNG1E, SentakuNG2E, SentakuRK1E, SentakuUB1E, SentakuUB2E;

    // The diary: the open book and its page pictures.
    public SceneObject? Diary, Diary11, Diary12, Diary13, Diary211, Diary212, Diary213, Diary221, Diary222, Diary223, Diary311, Diary312;
    public SceneObject? Diary313, Diary321, Diary322, Diary323, Diary331, Diary332, Diary333, Diary411, Diary412, Diary413, Diary421, Diary422;
    public SceneObject? Diary423, Diary521, Diary522;
}
