using Quibly.Engine;

namespace Quibly;

/// <summary>
/// The game's flow: named states owned by the root ("home", the two playing states, "results",
/// "challengeProg"). The root adds them in its last load step, switches to "home" once loaded and
/// updates the current one every frame. Pickups and the player report to the current state.
/// </summary>
public sealed class GameStateMachine
{
    /// <summary>Base of the game's states; the time in the state counts unscaled time.</summary>
    public abstract class GameStateBase
    {
        /// <summary>The empty base of the records passed to a state on entry.</summary>
        public class EntryDataBase
        {
        }

        protected GameStateMachine m_gameState = null!;
        protected float m_stateTime;

        /// <summary>Seconds since the state was entered, in unscaled time.</summary>
        public float StateTime => m_stateTime;

        public GameStateMachine Machine => m_gameState;

        /// <summary>The machine's owning root (null only for a machine built without one, in tests).</summary>
        public Game? GameParent => m_gameState?.Owner;

        public abstract string GetId();

        public virtual void Init(GameStateMachine parent) => m_gameState = parent;

        public virtual void OnEnter(EntryDataBase? entryData) { }

        public virtual void OnExit() { }

        /// <summary>Nothing raises it in this game.</summary>
        public virtual void OnReturnToApp() { }

        public virtual void UpdateState() => m_stateTime += m_gameState.Time.UnscaledDeltaTime;

        /// <summary>Nothing raises it in this game.</summary>
        public virtual void UpdateStateFixed() { }

        public virtual void OnPlayerDie(Player player) { }

        /// <summary>The head died in the tutorial: the challenge state puts a new one at the last tutorial checkpoint.</summary>
        public virtual void OnTutorialDeath(Player player) { }

        /// <summary>
        /// A pickup the player collected: a soft coin adds one coin to the inventory, a theme pickup
        /// moves to the next theme. No state changes this; every collection takes this behaviour.
        /// </summary>
        public virtual void CollectPickup(Pickup.PickupType pickupType)
        {
            switch (pickupType)
            {
                case Pickup.PickupType.SOFT_CURRENCY:
                    m_gameState.Inventory?.AddCurrency(1);
                    break;
                case Pickup.PickupType.THEME_CHANGE:
                    WorldServices.Of(GameParent?.Scene).Themes?.ChangeToNextTheme();
                    break;
            }
        }

        /// <summary>Resets the state time and enters: how the machine enters a state.</summary>
        public void OnEnterInternal(EntryDataBase? entryData)
        {
            m_stateTime = 0f;
            OnEnter(entryData);
        }
    }

    readonly Dictionary<string, GameStateBase> m_stateLookup = new(StringComparer.Ordinal);
    readonly List<GameStateBase> m_states = new();
    GameStateBase? m_currentState;
    GameStateBase? m_prevState;
    readonly Game? m_game;
    readonly GameTime m_time;
    readonly Func<InventoryQuibly?> m_inventory;

    /// <summary>The root's machine: its time and its inventory.</summary>
    public GameStateMachine(Game game) : this(game, game.Time, () => Game.Inventory) { }

    /// <summary>A machine on its own clock and inventory (tests).</summary>
    public GameStateMachine(Game? game, GameTime time, Func<InventoryQuibly?> inventory)
    {
        m_game = game;
        m_time = time;
        m_inventory = inventory;
    }

    public Game? Owner => m_game;
    public GameTime Time => m_time;
    public InventoryQuibly? Inventory => m_inventory();

    public bool HasState(string id) => m_stateLookup.ContainsKey(id);

    public string? CurrentStateID => m_currentState?.GetId();
    public string? PrevStateID => m_prevState?.GetId();
    public GameStateBase? CurrentState => m_currentState;

    /// <summary>Initialises the state and keeps it under its id; a second state with the same id replaces the first.</summary>
    public void AddState(GameStateBase state)
    {
        state.Init(this);
        string id = state.GetId();
        if (m_stateLookup.TryGetValue(id, out var old))
            m_states.Remove(old);
        m_stateLookup[id] = state;
        m_states.Add(state);
    }

    /// <summary>
    /// Leaves the current state and enters the one under the id, with its time at 0. Switching to the
    /// current id leaves and enters it again. An id that was never added is one error line and the
    /// current state stays.
    /// </summary>
    public bool SwitchState(string id, GameStateBase.EntryDataBase? entryData = null)
    {
        if (!m_stateLookup.TryGetValue(id, out var next))
        {
            Log.Error("GameStateMachine: no state '" + Log.OneLine(id) + "' was added; staying in " + (CurrentStateID ?? "no state"));
            return false;
        }
        m_prevState = m_currentState;
        m_prevState?.OnExit();
        m_currentState = next;
        next.OnEnterInternal(entryData);
        return true;
    }

    public void UpdateFSM() => m_currentState?.UpdateState();

    /// <summary>Nothing in this game calls it.</summary>
    public void UpdateFSMFixed() => m_currentState?.UpdateStateFixed();

    public T? GetCurrentState<T>() where T : GameStateBase => m_currentState as T;

    /// <summary>
    /// The machine's current state as T when its id is the one given (null when the state under that id
    /// is of another type); otherwise, and without a machine, throws with the message made from the
    /// current id.
    /// </summary>
    public static T? ExpectCurrentState<T>(GameStateMachine? machine, string id, Func<string?, string> message) where T : GameStateBase
    {
        string? current = machine?.CurrentStateID;
        if (current != id)
            throw new InvalidOperationException(message(current));
        return machine!.CurrentState as T;
    }

    /// <summary>The first added state of the type, or null.</summary>
    public T? GetState<T>() where T : GameStateBase
    {
        foreach (var state in m_states)
            if (state is T typed)
                return typed;
        return null;
    }
}
