using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The balance of one currency in three parts: what the server last confirmed, what changed locally
/// since, and what is on its way to the server. The player sees their sum, floored at 0; the parts
/// themselves may go negative. The record is one JSON text under its currency code in the save store,
/// written only when its owner saves. Nothing here talks to a server: every change goes into the local
/// part, and the sync calls are for a backend that would confirm balances.
/// </summary>
public sealed class ServerCurrency
{
    public const string TRANSACTION_SOURCE_SESSION = "session";

    [Saved] string m_code = "";
    [Saved] int serverBal;
    [Saved] int localBal;
    [Saved] int syncBal;

    IGameSave? m_save;

    ServerCurrency(string code, int serverBalance, int localBalance, int syncBalance, IGameSave? save)
    {
        m_code = code;
        serverBal = serverBalance;
        localBal = localBalance;
        syncBal = syncBalance;
        m_save = save;
    }

    // Every field nullable, so a stored record that lacks one can be told from one that holds 0.
    sealed class StoredForm
    {
        public string? m_code = null;
        public int? serverBal = null;
        public int? localBal = null;
        public int? syncBal = null;
    }

    /// <summary>
    /// The record stored under the code in the store (the root's when none is given). Absent or empty
    /// text gives a new record holding the initial amount as its server part. Text that cannot be read,
    /// or a record without all four of its fields, gives the same with one error line, and the text is
    /// kept under code + ".unreadable" so the player's coins can still be found.
    /// </summary>
    public static ServerCurrency Load(string code, int initialAmount, IGameSave? save = null)
    {
        save ??= GameZUQ.Save;
        string text = save?.GetStringValue(code) ?? "";
        if (string.IsNullOrEmpty(text))
            return new ServerCurrency(code, initialAmount, 0, 0, save);

        var stored = Records.FromJson<StoredForm>(text, out string? error);
        if (stored != null && stored.m_code != null && stored.serverBal.HasValue && stored.localBal.HasValue && stored.syncBal.HasValue)
            return new ServerCurrency(code, stored.serverBal.Value, stored.localBal.Value, stored.syncBal.Value, save);

        string keep = code + GameSave.UNREADABLE_SUFFIX;
        if (save!.GetStringValue(keep) != text)
            save.SetStringValue(keep, text);
        string reason = stored == null ? error ?? "no record" : "a field is missing";
        Log.Error("ServerCurrency: the saved record '" + Log.OneLine(code) + "' could not be read (" + reason + "); starting again from " +
                  initialAmount + ", its text is kept under '" + Log.OneLine(keep) + "'");
        return new ServerCurrency(code, initialAmount, 0, 0, save);
    }

    /// <summary>Writes the record's JSON under its code.</summary>
    public void Save() => m_save?.SetJsonStringValue(m_code, this);

    public string Code => m_code;

    /// <summary>What the player has: the three parts together, never below 0.</summary>
    public int Balance => (int)Math.Clamp((long)serverBal + localBal + syncBal, 0, int.MaxValue);

    /// <summary>A local change; the source names where it came from and is not kept.</summary>
    public void ModifyBalance(int delta, string source) => localBal = AddClamped(localBal, delta);

    public bool HasUnsynced => localBal != 0;

    public int GetUnsynced() => localBal;

    public void SetInitialAmount(int amount) => serverBal = amount;

    /// <summary>Moves the local part into the part on its way to the server and answers how much moved.</summary>
    public int OnBalanceSyncRequest()
    {
        int moved = localBal;
        syncBal = AddClamped(syncBal, localBal);
        localBal = 0;
        return moved;
    }

    /// <summary>
    /// Takes the server's balance. A sync part left from a sync that never finished is dropped when the
    /// server already counted it, else it goes back into the local part to be sent again.
    /// </summary>
    public void OnInitialSync(int currentServerBalance, bool clearUnsynced)
    {
        if (clearUnsynced)
        {
            localBal = 0;
            syncBal = 0;
        }
        else if (syncBal != 0)
        {
            if ((long)currentServerBalance - serverBal == syncBal)
            {
                Log.Error("ServerCurrency OnInitialSync, Had vestigial sync balance, but matches server balance.");
            }
            else
            {
                Log.Error("ServerCurrency OnInitialSync, Had vestigial sync balance, moving to local.");
                localBal = AddClamped(localBal, syncBal);
            }
            syncBal = 0;
        }
        serverBal = currentServerBalance;
    }

    // A part pinned at the int range rather than wrapping round to the other sign.
    static int AddClamped(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
