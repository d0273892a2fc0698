using Coilfall.Engine;

namespace Orvel.Coilfall;

/// <summary>Owner of the player's progress record for the whole run; a new engine runtime loads it afresh.</summary>
public sealed class GameManager
{
    private static GameManager? instance;

    static GameManager()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    private UserSaveData? userSaveData;

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>The loaded record; empty until <see cref="Initialize"/>.</summary>
    public UserSaveData UserSaveData => userSaveData ?? throw new InvalidOperationException("the progress record has not been loaded yet");

    public bool IsInitialized => userSaveData is not null;

    /// <summary>Loads the record once; a first run (or an unreadable save) starts from saved defaults.</summary>
    public void Initialize()
    {
        if (userSaveData is not null)
        {
            return;
        }
        UserSaveData loaded = UserSaveData.Load();
        if (!UserSaveData.IsExist)
        {
            loaded.SetDefault();
            loaded.Save();
        }
        loaded.Check();
        userSaveData = loaded;
        PlayerSettings.Apply(loaded);
    }

    /// <summary>Deletes the stored record; the next <see cref="Initialize"/> starts from defaults.</summary>
    public void DeleteUserSaveData()
    {
        (userSaveData ?? new UserSaveData()).Delete();
        userSaveData = null;
    }
}
