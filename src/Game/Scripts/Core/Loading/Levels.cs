using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Game.Core.Loading;

/// <summary>An empty level root; a level template carries its content under it.</summary>
public sealed class Level : Component { }

/// <summary>One level of a chapter.</summary>
public sealed class LevelData
{
    public bool isLooped = true;
    public SceneObject? levelPrefab;
    public Level? levelInstance;
}

/// <summary>A chapter: its levels in order.</summary>
public sealed class ChapterData
{
    public List<LevelData> subLevels = new();
}

/// <summary>
/// The level list of the developer level loader. Levels past the authored ones cycle through the looped
/// ones. The current level is kept in "CurrentLevelID".
/// </summary>
public sealed class LevelsBank
{
    public int currentLevelID;
    public int currentChapterID;
    public int currentSubLevelID;
    public ChapterData[] chapters = Array.Empty<ChapterData>();
    public List<ChapterData> loopedChapters = new();

    public void Init()
    {
        loopedChapters = chapters
            .Select(c => new ChapterData { subLevels = c.subLevels.Where(l => l.isLooped).ToList() })
            .Where(c => c.subLevels.Count > 0)
            .ToList();
        CurrentLevelID = Prefs.GetInt("CurrentLevelID", 0);
    }

    public int CurrentLevelID
    {
        get => Prefs.GetInt("CurrentLevelID", 0);
        set
        {
            currentLevelID = value;
            Prefs.SetInt("CurrentLevelID", value);
            Locate(value);
        }
    }

    public LevelData? CurrentLevel =>
        CurrentChapters is { } list && currentChapterID < list.Count && currentSubLevelID < list[currentChapterID].subLevels.Count
            ? list[currentChapterID].subLevels[currentSubLevelID]
            : null;

    private IReadOnlyList<ChapterData>? CurrentChapters => currentLevelID < TotalLevels ? chapters : loopedChapters;

    private int TotalLevels => chapters.Sum(c => c.subLevels.Count);

    private void Locate(int level)
    {
        currentChapterID = currentSubLevelID = 0;
        IReadOnlyList<ChapterData> list = chapters;
        int n = TotalLevels;
        if (level < 0) level = 0; // a hand-edited negative level starts from the first
        if (level >= n)
        {
            int looped = loopedChapters.Sum(c => c.subLevels.Count);
            if (looped == 0) return;
            level = (level - n) % looped;
            list = loopedChapters;
        }
        for (int c = 0; c < list.Count; c++)
        {
            if (level < list[c].subLevels.Count) { currentChapterID = c; currentSubLevelID = level; return; }
            level -= list[c].subLevels.Count;
        }
    }
}

/// <summary>Developer control that loads levels of a <see cref="LevelsBank"/>; no game flow uses it.</summary>
public sealed class LevelLoader : Component
{
    public LevelsBank levelsBank = new();
    public int levelID;
    public LevelData? lastLevelData;

    protected override void Awake() => levelsBank.Init();

    public void LoadLevel(int id) { levelsBank.CurrentLevelID = id; LoadLevel(); }

    public void LoadLevel()
    {
        if (lastLevelData?.levelInstance != null) World.Destroy(lastLevelData.levelInstance.SceneObject);
        var data = levelsBank.CurrentLevel;
        if (data?.levelPrefab == null) return;
        var copy = World.Instantiate(data.levelPrefab, Transform);
        data.levelInstance = copy.GetComponent<Level>();
        lastLevelData = data;
        levelID = levelsBank.CurrentLevelID;
    }

    public void IncrementLevelID() => levelsBank.CurrentLevelID = levelsBank.CurrentLevelID + 1;
    public void DecrementLevelID() => levelsBank.CurrentLevelID = Math.Max(0, levelsBank.CurrentLevelID - 1);
    public void SetLevel() => LoadLevel(levelID);
    public void NextLevel() { IncrementLevelID(); LoadLevel(); }
    public void PreviousLevel() { DecrementLevelID(); LoadLevel(); }
}
