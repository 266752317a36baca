using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The first-start review step: the first time its screen starts on an installation it marks
/// "ReviewInt". It then asks for a routine named GetRewiew, which only the clear screen has, so
/// nothing more happens here; the review itself is asked for after the first cleared day.
/// </summary>
public sealed class iOSAndReview : Component
{
    public const string Key = "ReviewInt";

    protected override void Start()
    {
        if (Store.GetInt(Key, 0) != 0) return;
        Store.SetInt(Key, 1);
        Store.Save();
        // The routine of that name lives on the clear screen only; asking for it here starts nothing.
        StartRoutineByName("GetRewiew");
    }

    private void StartRoutineByName(string name)
    {
        var method = GetType().GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        if (method?.Invoke(this, null) is System.Collections.IEnumerator routine) StartRoutine(routine);
    }
}
