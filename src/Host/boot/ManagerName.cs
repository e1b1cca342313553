/*
 * Holds the text keys shared by the code that registers managers or messages and the code that
 * looks them up, plus the account state that sign-in fills. StartUpCommand adds the resource
 * manager and fetches it again under the same key, so both sides must use these constants.
 */
namespace Tinderloft;

/// Registry keys of the managers.
public class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Coversort = "CoverSortManager";
    public const string BrenlockSDK = "BrenlockSDK";
}

/// Names of the facade messages; compared exactly, case included.
public class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_CONFIRM = "UpdateConfirm";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    /// <summary>
    /// Starts with a small letter, unlike its neighbours, so "UpdateFail" would not match it.
    /// </summary>
    public const string UPDATE_FAIL = "updateFail";
    public const string INITIALIZED = "Initialized";
}

/// The signed-in account.
public class SDKUser
{
    /// <summary>
    /// The store sign-in replaces this default; Logout quits the game for any channel but the
    /// store's.
    /// </summary>
    public static string channelName = "IOS";
    public static string userId = null;
    public static string userName = null;
}
