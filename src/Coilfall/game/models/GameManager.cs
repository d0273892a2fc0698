namespace Orvel.Coilfall;

/// <summary>Owner of the player's progress record for the whole process.</summary>
public sealed class GameManager
{
    private static GameManager? instance;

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
    }

    /// <summary>Deletes the stored record; the next <see cref="Initialize"/> starts from defaults.</summary>
    public void DeleteUserSaveData()
    {
        (userSaveData ?? new UserSaveData()).Delete();
        userSaveData = null;
    }

    /// <summary>Forgets the loaded record without touching storage (a fresh process in tests).</summary>
    internal void ForgetForTests() => userSaveData = null;
}
