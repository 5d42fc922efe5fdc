using System.Collections.Generic;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Profile;

/// <summary>
/// The player's profile: saved progress and settings, the state that passes between the menu and the
/// match, and the item catalogue that comes with the first scene. One per run, reached through
/// <see cref="gameData"/>; it lives on the first scene's profile object and survives every scene change.
/// Other parts of the game add their own operations to this class in their own files.
/// </summary>
public partial class GameData : Behaviour
{
    /// <summary>
    /// The profile of the running game: kept by the running engine (so engines side by side never share
    /// one), and null once its object is destroyed.
    /// </summary>
    public static GameData? gameData
    {
        get => Engine.HasCurrent ? Engine.Current.GetSystem<ProfileSlot>()?.profile.OrNull() : null;
        private set
        {
            var slot = Engine.Current.GetOrAddSystem(() => new ProfileSlot());
            slot.profile = value;
        }
    }

    /// <summary>
    /// The profile of the running game, for the parts of the game that only work with one (the menu's panels, the
    /// results screen): the profile is made before them, so its absence is a fault and fails here, by name.
    /// </summary>
    public static GameData Required => gameData ?? throw new InvalidOperationException("the running game has no profile: ProfileInstaller makes it before any screen that needs it");

    // ------------------------------------------------------------------ saved scalars (key = field name)
    public int hasPlayed;
    public int feedbackSent;
    public int selectedMode;
    public int tempMode;
    public int selectedLevel;
    public int selectedSubLevel;
    public int currentStage;
    public int nextStage;
    public int stageType1, stageType2, stageType3;
    public int stagePropNo;
    public int levelBonusType;
    public int levelBonus1, levelBonus2, levelBonus3;
    public int goldCount;
    public int gemCount;
    public int selectedBase, selectedHat, selectedFace;
    public int selectedWeapon1, selectedWeapon2;
    public string playerName = "";
    public int audioMute, musicMute;
    public int graphicSetting1;
    public int graphicSetting2;
    public int joystickSetting;
    public int cameraSetting1, cameraSetting2;
    public string language = "";
    public string date = "";
    public int rewardDay;
    public int dayCount, weekCount;
    public int dailyRewardClaimed;
    public int bestRecord1, bestRecord2;
    public string dateQuit = "";
    public float awayTimer;
    public string gameVersion = "";
    public int l_gameCount, l_killCount;
    public int l_skinCount, l_weaponCount;
    public int igFollowed, fbLiked;
    public int expIndex;
    public float expProgress;
    public int expType;
    /// <summary>Desktop settings: full screen (0 or 1), vertical sync switched off (0 or 1; a save from before it was kept reads as on), the frame-rate cap (0: the screen's rate) and the chosen keys.</summary>
    public int fullScreen, vSyncOff, frameRateCap;
    public string keyBindings = "";

    // ------------------------------------------------------------------ saved arrays (key = field name + index)
    public int[] teamBase = [], teamWeapon1 = [], teamWeapon2 = [];
    public int[] skinUnlock = [], weaponUnlock = [];
    public int[] skinAdUnlock = [], weaponAdUnlock = [];
    public int[] skinLvl = [], weaponLvl = [];
    public int[] skinHidden = [], weaponHidden = [];
    public int[] modeUnlock = new int[2];
    public int[] taskEnable = [];
    public int[] taskComplete = [], taskClaimed = [];
    public int[] achvComplete = [], achvClaimed = [];
    public int[] dealIndex = [], dealType = [];
    public int[] dealComplete = [];

    // ------------------------------------------------------------------ catalogue (comes with the scene, never saved)
    /// <summary>Outfit part objects (inactive holders named as the item, each with a <see cref="SkinMainInfo"/> and a <see cref="SkinLook"/>).</summary>
    public GameObject[] skin = [];
    /// <summary>Outfit part icons, drawn from each item's model by the icon renderer (empty entries until then).</summary>
    public Sprite[] skinSprites = [];
    public int[] skinTab = [];
    public int[] skinPriority = [];
    public int[] skinGemCost1 = [], skinGemCost2 = [];
    public string[] skinText = [], skinText2 = [];
    /// <summary>Weapon objects (inactive holders named as the weapon, each with a <see cref="WeaponMainInfo"/>, a <see cref="WeaponLook"/> and, for ranged weapons, a <see cref="SpawnBullet"/>).</summary>
    public GameObject[] weapon = [];
    public Sprite[] weaponSprites = [];
    public int[] weaponType = [];
    public int[] weaponTab = [];
    public int[] weaponPriority = [];
    public int[] weaponGemCost1 = [], weaponGemCost2 = [];
    public string[] weaponText = [], weaponText2 = [];
    /// <summary>One picture per arena (its <see cref="ArenaPicture"/>: name and colours); its length is the number of arenas.</summary>
    public object[] stageSprites = [];
    public Color[] stageSkies = [];
    public string[] taskName = [];
    public int[] taskLength = [], taskReward1 = [], taskReward2 = [];
    public Sprite[] taskSprite = [];
    public string[] achvName = [];
    public int[] achvLength = [], achvReward1 = [], achvReward2 = [];
    public Sprite[] achvSprite = [];
    /// <summary>Name pool for bots.</summary>
    public List<string> names = new();

    // ------------------------------------------------------------------ scene references
    /// <summary>The rewarded-ad controller on the profile object.</summary>
    public AdController? adsManager;
    public MessagePanel? msgPanel;
    /// <summary>The shop panel once the menu has built it.</summary>
    public GameObject? shopPanel;
    /// <summary>The profile's full-screen canvas area.</summary>
    public RectTransform? dataCanvasRect;
    /// <summary>Height in canvas units used while there is no canvas area.</summary>
    public float dataCanvasHeight = 1080f;
    /// <summary>The profile's audio source, for one-shot sounds of the panels.</summary>
    public AudioSource? au;
    public AudioClip? buttonClick, reloadSound;
    /// <summary>Notice sounds; entry 2 is the purchase and reward chime.</summary>
    public List<AudioClip> notification = new();
    /// <summary>Fighter cries.</summary>
    public List<AudioClip> goblinVoice = new();
    public List<AudioClip> musicBg = new();
    /// <summary>The match's templates, made by the match scene on its first load.</summary>
    public Template? ragdollPlayer;
    public Template? hitPar, criticalPar, dizzyPar, dashPar;
    public Template? healthItem;
    public Template? lightning;

    // ------------------------------------------------------------------ build switches (scene values, never saved)
    public bool isDemo;
    public bool isIOS;
    public bool isTestAds;

    // ------------------------------------------------------------------ per-run state (never saved)
    public int startupCount;
    public float boostHlth, boostDmg, boostAmmo, boostSpd;
    public int resetMusic;
    public int weaponPreviewType;
    public float multiplierHeight;
    public float appFrameRate;
    public int taskRewards, achvRewards, dailyDealsNoti;
    internal bool hasAwaked;
    internal bool isPaused;

    // ------------------------------------------------------------------ derived lists (rebuilt by UpdateListings)
    public List<int> allBase = new(), allHat = new(), allFace = new();
    public List<int> allWeapon1 = new(), allWeapon2 = new();
    public List<int> enabledBase = new(), enabledHat = new(), enabledFace = new();
    public List<int> enabledWeapon1 = new(), enabledWeapon2 = new();
    public List<int> ownedSkin = new(), ownedWeapon = new();
    public List<int> notOwnedSkin = new(), notOwnedWeapon = new();
    public List<int> hiddenSkin = new(), hiddenWeapon = new();

    // ------------------------------------------------------------------ platform services (set by the installer or a test)
    /// <summary>The persistent key-value store the profile is saved in.</summary>
    public IKeyValueStore? store;
    /// <summary>The clock, date texts and screen of the device.</summary>
    public IDeviceServices? device;

    /// <summary>Holds the profile of one engine.</summary>
    private sealed class ProfileSlot
    {
        public GameData? profile;
    }
}
