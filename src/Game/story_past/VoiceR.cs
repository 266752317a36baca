/*
 * Maps a story section and line to a named voice object and switches that object on when the
 * component starts. Two static tables, one for story lines and one for diary pages, are merged on
 * first use into a single dictionary keyed by section and number. Start reads the current section
 * and line from NovelR, looks up a name there, and uses reflection to find the public field of
 * that name on this instance. A voice therefore depends on three things agreeing: the table row,
 * the spelling of the field and the object the scene puts in it.
 */
using System.Reflection;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Voices of the Past Edition, chosen once per line when the story scene starts: the voice object of the
/// section's voiced line is switched on and plays its recording once. The same voice plays under either
/// language; tapping on cuts it off with the scene.
/// </summary>
public sealed class VoiceR : Component
{
    /// <summary>
    /// These fields are never mentioned directly in the class; they are found by their names at run
    /// time. Renaming one, or making it private or static, still compiles but breaks the lookup in
    /// Start. The digits must match what BuildTable composes, so numbers in this group have three
    /// digits.
    /// </summary>
    public SceneObject? V101, V102, V103, V104, V105, V106, V107, V108, V109, V110, V111, V112, V113, V114;
    public SceneObject? V115, V116, V117, V118, V119, V120, V121, V122, V123;
    public SceneObject? V201, V202, V203, V204, V205, V206, V207, V208, V209, V210, V211, V212, V213, V214;
    public SceneObject? V215, V216, V217, V218, V219, V220, V221, V222, V223, V224, V225, V226, V227, V228;
    public SceneObject? V229, V230, V231, V232, V233, V234, V235, V236, V237, V238, V239, V240, V241, V242;
    public SceneObject? V243, V244, V245, V246, V247, V248, V249, V250, V251, V252, V253, V254, V255, V256;
    public SceneObject? V257, V258, V259;
    public SceneObject? V301, V302, V303, V304, V305, V306, V307, V308, V309, V310, V311, V312, V313, V314;
    public SceneObject? V315, V316, V317, V318, V319, V320, V321, V322, V323, V324, V325, V326, V327, V328;
    public SceneObject? V329, V330, V331, V332, V333, V334, V335, V336, V337, V338, V339, V340, V341, V342;
    public SceneObject? V343, V344, V345, V346, V347, V348, V349, V350, V351, V352, V353, V354, V355, V356;
    public SceneObject? V357, V358, V359, V360, V361, V362, V363, V364, V365, V366, V367, V368, V369, V370;
    public SceneObject? V371, V372, V373, V374, V375, V376, V377, V378, V379, V380;
    public SceneObject? V401, V402, V403, V404, V405, V406, V407, V408, V409, V410, V411, V412, V413, V414;
    public SceneObject? V415, V416, V417, V418, V419, V420, V421, V422, V423, V424, V425, V426, V427, V428;
    public SceneObject? V429, V430, V431, V432, V433, V434, V435, V436, V437, V438, V439, V440, V441, V442;
    public SceneObject? V443, V444, V445, V446, V447, V448, V449, V450, V451, V452, V453, V454, V455, V456;
    public SceneObject? V457, V458, V459, V460, V461, V462, V463, V464, V465, V466, V467;
    /// <summary>
    /// From here the counted names have two digits after the prefix, zero included, to match the
    /// Digits value 2 in their rows: V4N01, not V4N1.
    /// </summary>
    public SceneObject? V4N01, V4N02, V4N03, V4N04, V4N05, V4N06, V4N07, V4N08, V4N09, V4N10, V4N11, V4N12, V4N13, V4N14;
    public SceneObject? V4N15, V4N16, V4N17, V4N18, V4N19, V4N20, V4N21, V4N22, V4N23, V4N24, V4N25;
    public SceneObject? V4K01, V4K02, V4K03, V4K04, V4K05, V4K06, V4K07, V4K08, V4K09, V4K10, V4K11, V4K12, V4K13, V4K14;
    public SceneObject? V4K15, V4K16, V4K17, V4K18, V4K19, V4K20, V4K21, V4K22, V4K23, V4K24, V4K25, V4K26, V4K27, V4K28;
    public SceneObject? V4K29, V4K30, V4K31, V4K32, V4K33, V4K34, V4K35, V4K36, V4K37, V4K38, V4K39, V4K40, V4K41, V4K42;
    public SceneObject? V4K43;
    public SceneObject? VG01, VG02, VG03, VG04, VG05, VG06, VG07, VG08, VG09, VG10, VG11, VG12, VG13, VG14;
    public SceneObject? VG15, VG16, VG17, VG18, VG19, VG20, VG21, VG22, VG23, VG24, VG25, VG26, VG27, VG28;
    public SceneObject? VG29, VG30, VG31, VG32, VG33, VG34, VG35, VG36, VG37, VG38, VG39, VG40, VG41, VG42;
    public SceneObject? VKR01, VKR02, VKR03, VKR04, VKR05, VKR06, VKR07, VKR08, VKR09, VKR10, VKR11, VKR12, VKR13, VKR14;
    public SceneObject? VKR15, VKR16, VKR17, VKR18, VKR19, VKR20, VKR21;
    public SceneObject? VUR01, VUR02, VUR03, VUR04, VUR05, VUR06, VUR07, VUR08, VUR09, VUR10, VUR11, VUR12, VUR13, VUR14;
    public SceneObject? VUR15, VUR16, VUR17, VUR18;
    /// <summary>
    /// These names follow no running count, so DiaryVoices spells each one out beside its page
    /// instead of deriving it from a first number.
    /// </summary>
    public SceneObject? Nikki11, Nikki12, Nikki13, Nikki2U1, Nikki2U2, Nikki2U3, Nikki2N1, Nikki2N2, Nikki2N3, Nikki3U1, Nikki3U2, Nikki3U3, Nikki3N1, Nikki3N2;
    public SceneObject? Nikki3N3, Nikki3K1, Nikki3K2, Nikki3K3, Nikki4U1, Nikki4U2, Nikki4U3, Nikki4K1, Nikki4K2, Nikki4K3, Nikki5K1, Nikki5K2;

    /// <summary>A story section's voiced lines: the k-th line listed plays the k-th voice counted from <c>First</c>.</summary>
    private static (PastSection Section, string Prefix, int First, int Digits, int[] Lines) Story(
        PastSection section, string prefix, int first, int digits, int[] lines) => (section, prefix, first, digits, lines);

    internal static readonly (PastSection Section, string Prefix, int First, int Digits, int[] Lines)[] StoryVoices =
    [
        Story(PastSection.StoryR11, "V", 101, 3, [12, 21, 27, 33, 39, 40, 49, 52, 53, 54, 58, 59]),
        Story(PastSection.StoryR12, "V", 113, 3, [2, 5, 8, 12, 13, 19, 20, 27, 28, 29, 31]),
        Story(PastSection.StoryR21, "V", 201, 3, [11, 15, 22, 23, 24, 28, 29, 30, 35, 38, 39, 44, 45]),
        Story(PastSection.StoryR22, "V", 214, 3, [6, 11, 12, 14, 16, 19, 21, 22, 28, 33, 36, 37, 38, 40, 41, 47, 49, 50]),
        Story(PastSection.StoryR23, "V", 232, 3, [6, 11, 13, 14, 16, 19, 20, 21, 26, 27, 28, 31, 35, 36, 37, 39, 41, 42, 43, 45, 49, 50,
            51, 52, 53, 54, 55, 56]),
        Story(PastSection.StoryR31, "V", 301, 3, [2, 3, 6, 7, 8, 12, 13, 14, 16, 17, 18, 20, 21, 26, 27, 28, 41, 45, 46, 49, 50, 51, 52,
            54, 55, 56, 57, 58, 62, 65, 66, 70, 71]),
        Story(PastSection.StoryR32, "V", 334, 3, [1, 16, 21, 22, 30, 31, 33, 34, 37, 38]),
        Story(PastSection.StoryR33, "V", 344, 3, [0, 1, 2, 8, 9, 13, 16, 20, 23, 24, 26, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40,
            41, 42, 43, 48, 49, 55, 58, 59, 60, 62, 67, 69, 70, 71]),
        Story(PastSection.StoryR4U1, "V", 401, 3, [0, 3, 15, 19, 22, 23, 26, 28, 31, 32, 33, 34, 37, 38]),
        // V467 follows in the scene but no line plays it.
        Story(PastSection.StoryR4U2, "V", 415, 3, [0, 1, 4, 6, 8, 11, 17, 22, 23, 29, 31, 32, 37, 38, 39, 43, 48, 49, 52, 53, 64, 67,
            70, 71, 75, 76, 80, 81, 86, 89, 91, 94, 98, 101, 102, 103, 105, 109, 110, 114, 117, 118, 119, 120, 123, 124,
            125, 128, 129, 130, 131, 132]),
        Story(PastSection.StoryR4N1, "V4N", 1, 2, [14, 15, 16, 22, 31, 36, 39, 46, 48, 51, 54, 57, 59, 61, 62, 67, 68, 69, 72, 73, 80,
            81, 85, 89, 95]),
        Story(PastSection.StoryR4K1, "V4K", 1, 2, [6, 8, 9, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 25, 27, 29, 30, 33, 34, 35, 36, 41,
            45, 47, 50, 54, 57, 58]),
        // V4K42 and V4K43 follow in the scene but no line plays them.
        Story(PastSection.StoryR4K3, "V4K", 29, 2, [17, 18, 19, 23, 25, 29, 30, 31, 38, 41, 44, 51, 54]),
        Story(PastSection.StoryRG1, "VG", 1, 2, [7, 10, 11, 20, 21, 24, 25, 28, 32, 33, 34, 39, 40, 41, 42, 67, 70, 71, 72, 74, 79, 80,
            81, 82, 83, 84, 86, 87, 88, 89, 97, 98, 99, 100]),
        Story(PastSection.StoryRG2, "VG", 35, 2, [17, 23, 24, 26, 27, 31, 32, 33]),
        Story(PastSection.StoryRK1, "VKR", 1, 2, [12, 19, 23, 25, 26, 27, 30, 31, 45, 49, 50, 53, 60, 64, 65, 68, 71, 97, 100, 101, 103]),
        Story(PastSection.StoryRUB1, "VUR", 1, 2, [0, 5, 20, 23, 29, 31, 34, 36, 41, 46, 47, 51, 56, 62, 65, 66, 67, 68]),
    ];

    /// <summary>The diary pages with a voice; answer pages and the pages that switch away have none.</summary>
    internal static readonly (PastSection Section, (int Page, string Voice)[] Pages)[] DiaryVoices =
    [
        (PastSection.StoryR13, [(0, "Nikki11"), (1, "Nikki12"), (2, "Nikki13")]),
        (PastSection.StoryR24, [(1, "Nikki2U1"), (2, "Nikki2U2"), (3, "Nikki2U3"), (5, "Nikki2N1"), (6, "Nikki2N2"), (7, "Nikki2N3")]),
        (PastSection.StoryR34, [(1, "Nikki3U1"), (2, "Nikki3U2"), (3, "Nikki3U3"), (5, "Nikki3N1"), (6, "Nikki3N2"), (7, "Nikki3N3"),
            (9, "Nikki3K1"), (10, "Nikki3K2"), (11, "Nikki3K3")]),
        (PastSection.StoryR4U3, [(0, "Nikki4U1"), (1, "Nikki4U2"), (2, "Nikki4U3")]),
        (PastSection.StoryR4K2, [(0, "Nikki4K1"), (1, "Nikki4K2"), (2, "Nikki4K3")]),
        (PastSection.StoryR4K4, [(1, "Nikki5K1"), (2, "Nikki5K2")]),
    ];

    /// <summary>
    /// Static initializers run in textual order, so this field must stay below StoryVoices and
    /// DiaryVoices; placed above them, BuildTable would loop over null arrays.
    /// </summary>
    private static readonly Dictionary<(PastSection, int), string> Table = BuildTable();

    /// <summary>
    /// Both loops use Add, which throws on a repeated key. A line listed twice in a section, or a
    /// section and number present in both tables, thus fails the type's initialization instead of
    /// silently replacing a voice.
    /// </summary>
    private static Dictionary<(PastSection, int), string> BuildTable()
    {
        var table = new Dictionary<(PastSection, int), string>();
        foreach (var (section, prefix, first, digits, lines) in StoryVoices)
            for (int k = 0; k < lines.Length; k++)
                table.Add((section, lines[k]), prefix + (first + k).ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(digits, '0'));
        // Diary pages go in under the same kind of key as story lines, because Start passes
        // NovelR.I for either. The two tables share no section, so a page number cannot collide
        // with a line number.
        foreach (var (section, pages) in DiaryVoices)
            foreach (var (page, voice) in pages)
                table.Add((section, page), voice);
        return table;
    }

    /// <summary>Every (section, line) that has a voice, with the voice object's name.</summary>
    internal static IReadOnlyDictionary<(PastSection Section, int Line), string> All => Table;

    /// <summary>The voice object that line (or page) of the section plays; null when it is silent.</summary>
    internal static string? Voice(PastSection section, int line) => Table.GetValueOrDefault((section, line));

    /// <summary>
    /// Maps field names to their reflection handles once for the class; the values are read per
    /// instance in Start. The type filter keeps other public fields out, and the nullable mark on
    /// the declarations does not change the type it compares. Matching is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> VoiceFields =
        typeof(VoiceR).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(SceneObject))
            .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The names of all the voice objects the scene gives this component.</summary>
    internal static IEnumerable<string> VoiceNames => VoiceFields.Keys;

    protected override void Start()
    {
        var section = NovelR.CurrentSection();
        // With no section set there is nothing to look up, and leaving here avoids treating that
        // as an error.
        if (section == PastSection.None) return;
        // Read once: if the line number changes later while this component lives, the voice does
        // not follow. The next line needs a newly started component.
        int line = NovelR.I;
        // A missing key gives null, which is the normal result for an unvoiced line, so it returns
        // without logging.
        if (Voice(section, line) is not { } name) return;
        // Two failures differ here. A table name without a matching field makes the indexer throw,
        // while a field the scene left empty yields null, fails the pattern and only logs an
        // error.
        if (VoiceFields[name].GetValue(this) is SceneObject voice)
            voice.SetActive(true);
        else
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': VoiceR on '{Object.Name}' has no voice object {name} for {section} line {line}; the line stays silent");
    }
}
