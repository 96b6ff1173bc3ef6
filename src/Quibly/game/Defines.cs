using System.Numerics;
using ZUQ;

namespace Quibly;

/// <summary>The game's world gravity, set on the physics world at start.</summary>
public static class PhysicsDefines
{
    public static readonly Vector2 GRAVITY = new(0f, -50f);
    /// <summary>Friction of the pillars' tops and sides, which the heads' throws are tuned against.</summary>
    public const float PILLAR_FRICTION = 1f;
}

/// <summary>The particle effects the game spawns by name.</summary>
public static class ParticleNames
{
    public const string PILLAR_IMPACT = "pillarImpact";
    public const string PILLAR_DUST = "pillarDust";
    public const string DEATH_FLASH = "deathFlash";
    public const string DEATH = "death";
    public const string REVIVE_TRIGGERED = "reviveTriggered";
    /// <summary>A powerup's burst is its id followed by this; its lasting effect is its id alone.</summary>
    public const string EXPLODE_SUFFIX = "Explode";
}

/// <summary>Language codes of the languages the game offers.</summary>
public static class LanguageCodes
{
    public const string ENGLISH = "en";
    public const string JAPANESE = "ja";
    public const string CHINESE_S = "zh-cn";
    public const string CHINESE_T = "zh-tw";
    public const string PERSIAN = "fa";
    public const string KOREAN = "ko";
}

/// <summary>Price and yield modifiers an offer can carry. The game's flow does not use them yet.</summary>
public static class OfferDefines
{
    public enum OfferModifiers
    {
        NONE = 0,
        DISCOUNT_10 = 1,
        DISCOUNT_FIRST = 1,
        DISCOUNT_20 = 2,
        DISCOUNT_25 = 3,
        DISCOUNT_50 = 4,
        DISCOUNT_TOTAL = 5,
        EXTRA_YIELD_10 = 100,
        EXTRA_YIELD_FIRST = 101,
        EXTRA_YIELD_TOTAL = 102,
    }

    public static bool IsDiscounted(OfferModifiers mod) => mod >= OfferModifiers.DISCOUNT_10 && mod <= OfferModifiers.DISCOUNT_50;

    /// <summary>The price factor of a discount; 0 for anything that is not one.</summary>
    public static float GetDiscountMult(OfferModifiers mod) => mod switch
    {
        OfferModifiers.DISCOUNT_10 => 0.9f,
        OfferModifiers.DISCOUNT_20 => 0.8f,
        OfferModifiers.DISCOUNT_25 => 0.75f,
        OfferModifiers.DISCOUNT_50 => 0.5f,
        _ => 0f,
    };
}

public static class ResourceDefines
{
    public const string SPRITE_PATH = "Sprites/";
    public const string COLLECTION_PAGE = "collectionPage";
}

/// <summary>The sound event paths the game plays, and its mixer buses.</summary>
public static class SoundDefines
{
    public const string UI_BUTTON_TAP = "event:/General/uiButtonTap";
    public const string UI_APPEAR = "event:/General/uiAppear";
    public const string INTRO = "event:/General/intro";
    public const string SUBTLE_POP = "event:/General/subtlePop";
    public const string CROWD_CHATTER = "event:/Crowd/chatter";
    public const string CROWD_DISAPPOINTED = "event:/Crowd/disappointed";
    public const string CROWD_GASP = "event:/Crowd/gasp";
    public const string CROWD_CHEER = "event:/Crowd/cheer";
    public const string CROWD_CLAP = "event:/Crowd/clap";
    public const string EGG_DROP = "event:/General/eggDrop";
    public const string EGG_HATCH = "event:/General/eggHatch";
    public const string DING = "event:/General/ding";
    public const string IMPACT = "event:/General/impact";
    public const string SPLASH = "event:/General/splash";
    public const string HIGH_SCORE_0 = "event:/General/highScore0";
    public const string HIGH_SCORE_1 = "event:/General/highScore1";
    public const string CHECKPOINT = "event:/General/checkpoint";
    public const string HIGH_SCORE_RESULTS = "event:/General/highScoreResults";
    public const string PRIZE_MACHINE_LOOP = "event:/PrizeMachine/loop";
    public const string PRIZE_MACHINE_END = "event:/PrizeMachine/end";
    public const string PRIZE_MACHINE_SHUFFLE = "event:/PrizeMachine/shuffle";
    public const string PRIZE_MACHINE_DROP = "event:/PrizeMachine/drop";
    public const string PRIZE_MACHINE_COIN_LOOP = "event:/PrizeMachine/blingyLoop";
    public const string PRIZE_MACHINE_COIN_LOOP_INTRO = "event:/PrizeMachine/blingyLoopIntro";
    public const string NEW_CHARACTER = "event:/General/newCharacter";
    public const string PICKUP_COLLECT = "event:/General/pickupCollect";
    public const string POWERUP_COLLECT = "event:/General/powerupCollect";
    public const string PRIZE_MACHINE_PICKUP_COLLECT = "event:/General/prizeMachinePickupCollect";
    public const string EGG_DRONE = "event:/General/eggDrone";
    public const string SINGLE_HIT = "event:/General/singleHit";
    public const string REVIVE = "event:/Powerups/revive";
    public const string HIGH_JUMP = "event:/Powerups/highJump";
    public const string BIGGER = "event:/Powerups/bigger";
    public const string REVIVE_COLLECT = "event:/Powerups/reviveCollect";
    public const string HIGH_JUMP_COLLECT = "event:/Powerups/highJumpCollect";
    public const string BIGGER_COLLECT = "event:/Powerups/biggerCollect";
    public const string BIGGER_IMPACT = "event:/Powerups/biggerImpact";
    public const string SPEND = "event:/General/spend";
    public const string POWERUP_EXPLODE = "event:/Powerups/explode";
    public const string POWERUP_SLIDE = "event:/Powerups/slide";
    public const string VOICE_EXAMPLE = "event:/Voice/voiceExample";
    /// <summary>A head's voice is this followed by its id; its death cry adds <see cref="VOICE_DEATH_SUFFIX"/>.</summary>
    public const string VOICE_PATH = "event:/Voice/Final/";
    public const string VOICE_DEATH_SUFFIX = "Death";
    public const string CARD_SHOW = "event:/General/cardShow";
    public const string CARD_HIDE = "event:/General/cardHide";
    public const string GANK = "event:/General/gank";
    public const string FAST_JAM = "event:/Jams/fast";
    public const string NEW_EGG = "event:/PrizeMachine/newEgg";
    public const string COIN_IMPACT = "event:/PrizeMachine/coinImpact";
    public const string EGG_IMPACT = "event:/PrizeMachine/eggImpact";
    public const string POWERUP_IMPACT = "event:/PrizeMachine/powerupImpact";
    public const string SMILE = "event:/PrizeMachine/smile";
    public const string COIN_BUILDUP = "event:/PrizeMachine/coinBuildup";
    public const string SPARKLE_APPEAR = "event:/General/sparkleAppear";

    public static readonly SoundDefine UI_BUTTON_CLICK = SoundDefine.Create("UI_BUTTON_CLICK", "event:/General/uiButtonClick");

    public static class BusIds
    {
        public const string CROWD_BUS = "bus:/crowd";
        public const string VOICE_BUS = "bus:/voice";
        public const string GENERAL_BUS = "bus:/general";
    }
}

/// <summary>Object tags the game's colliders and objects carry.</summary>
public static class TagDefines
{
    public const string SCARE = "Scare";
    public const string PICKUP = "Pickup";
    public const string PLAYER = "Player";
    public const string BOAT = "Boat";
}

/// <summary>When and how the game's reminders are sent. The channel values only matter on phones.</summary>
public static class NotificationDefines
{
    public const int MIN_PUSH_HOUR = 8;
    public const int MAX_PUSH_HOUR = 21;
    public const string ANDROID_CHANNEL_ID = "1";
    public const string ANDROID_CHANNEL_NAME = "Tolvar";
    public const string ANDROID_CHANNEL_DESCRIPTION = "Tolvar Notifications";
    public const string NOTIFY_SOUND = "notification_sound";
    public const string NOTIFY_ICON = "notify_icon";

    public enum NotificationIds
    {
        NOTIFY_ID_NEW_ITEMS = 1,
        NOTIFY_ID_NEW_COINS = 2,
    }
}

/// <summary>Leaderboard names.</summary>
public static class GameServicesDefines
{
    public const string LEADERBOARD_BEST_SCORE = "best_score";
    public const string LEADERBOARD_LEVEL = "level";
    public const string LEADERBOARD_LEVEL_CHALLENGE = "levelChallenge";
}

/// <summary>Save keys of single values: a member's name is its key in the store.</summary>
public static class SaveDefines
{
    public enum KeyInt
    {
        NETWORK_TIME_OFFSET = 0,
        LAST_PLAYED_VERSION = 1,
        FIRST_PLAYED_VERSION = 2,
        RATE_US_STATUS = 3,
        NEXT_RATE_US_PROMPT = 4,
        OPTION_ENABLED_GAME_SERVICES = 5,
        QUALITY = 6,
        NEWS_SEQ = 7,
    }

    // The saved records keep their own keys; these names are not stored under.
    public enum KeyString
    {
        PLAYER_PROGRESS = 0,
        INVENTORY = 1,
        ONBOARDING = 2,
        CONSENT = 3,
        STATS = 4,
        PRIZES = 6,
        CENTRAL_USER_INFO = 7,
    }

    public enum KeyFloat
    {
    }
}

public static class CurrencyCodes
{
    /// <summary>The soft coins.</summary>
    public const string SOFT = "SO";
}

/// <summary>Term keys of the game's own texts.</summary>
public static class GameTermDefines
{
    /// <summary>Completed by a powerup's id in upper case.</summary>
    public const string POWERUP_PREFIX = "GAME/POWERUP_";
    public const string NOTIFY_NEW_PRIZES_BODY = "GAME/NOTIFY_NEW_PRIZES_BODY";
    public const string NOTIFY_NEW_PRIZES_ACTION = "GAME/NOTIFY_NEW_PRIZES_ACTION";
    public const string NOTIFY_NEW_COINS_BODY = "GAME/NOTIFY_NEW_COINS_BODY";
    public const string NOTIFY_NEW_COINS_ACTION = "GAME/NOTIFY_NEW_COINS_ACTION";
    public const string NEW_HEAD_TIME = "GAME/NEW_HEAD_TIME";
    public const string NEW_COIN_TIME = "GAME/NEW_COIN_TIME";
    /// <summary>Takes the zone's number as its one insertion.</summary>
    public const string ZONE_PREFIX = "GAME/ZONE_PREFIX";
    public const string NOTIFY_PROMPT_TITLE_HEAD = "GAME/NOTIFY_PROMPT_TITLE_HEAD";
    public const string NOTIFY_PROMPT_TITLE_COIN = "GAME/NOTIFY_PROMPT_TITLE_COIN";
    public const string AD_REWARD_TITLE = "GAME/AD_REWARD_TITLE";
    /// <summary>Takes the coins the advert pays as its one insertion.</summary>
    public const string AD_REWARD_BODY = "GAME/AD_REWARD_BODY";
    public const string NOTIFY_PROMPT_1_HEAD = "GAME/NOTIFY_PROMPT_1_HEAD";
    /// <summary>Takes the coin bird's interval in hours as its one insertion.</summary>
    public const string NOTIFY_PROMPT_1_COIN = "GAME/NOTIFY_PROMPT_1_COIN";
    public const string CHALLENGE_ZONE_COMPLETE = "GAME/CHALLENGE_ZONE_COMPLETE";
    public const string CHALLENGE_LEVEL_COMPLETE = "GAME/CHALLENGE_LEVEL_COMPLETE";
}

/// <summary>Ids of the onboarding points.</summary>
public static class OnboardingTriggers
{
    public const string WHATS_NEW = "whatsNew";
    public const string READY_FOR_ADVERTS = "readyForAds";
    public const string OPTIONS = "options";
    public const string COLLECTION = "collection";
    public const string COIN_BIRD_TIMER = "coinBird";
    public const string HEAD_BIRD_TIMER = "headBird";
    public const string LEADERBOARD = "leaderboard";
    public const string ENDLESS_MODE = "endlessMode";
}

/// <summary>The game's own feature events.</summary>
public static class QuiblyFeatureEvents
{
    /// <summary>Sent when the load completes.</summary>
    public const string TestAnalytics = "test_custom_event";
}
