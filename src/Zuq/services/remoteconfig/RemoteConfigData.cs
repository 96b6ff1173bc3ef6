using System.Globalization;
using System.Reflection;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// A record of tuning values that a remote value can overwrite. It registers under its key with
/// <see cref="InitRemoteConfig"/>, keeping its JSON at that moment as its defaults, and from then on
/// every text delivered under "OnRemoteConfigItemUpdated_" + key overwrites the fields it names.
/// Until a value arrives the record keeps the values it was built with.
///
/// A delivery is outside input. <see cref="Validate"/> checks it: a subclass refuses a single field
/// with <see cref="RefuseField"/> (that field keeps the value it had before the delivery, the
/// others apply), or answers false to send the whole record back to its registration values. A text
/// that does not parse also sends it back. Whichever way a delivery ends, when it changed the record
/// the after-apply hook runs, so run-time state built there always matches the fields.
/// </summary>
public abstract class RemoteConfigData
{
    /// <summary>Suffix of a debug key; nothing reads it.</summary>
    public const string POSTFIX_DEBUG = "_debug";

    // Bookkeeping, never part of the record's JSON: restoring from m_defaultData must not wipe it.
    [RunTime] protected string m_defaultData = "";
    [RunTime] protected string m_freshData = "";
    [RunTime] protected int m_defaultHash;
    [RunTime] protected int m_currentHash;
    // The record as it stood before the delivery being checked (a shallow copy: a delivery replaces
    // fields, it never changes the objects they held).
    [RunTime] RemoteConfigData? m_beforeDelivery;

    /// <summary>The key the record's values are delivered under.</summary>
    public abstract string RemoteConfigKey { get; }

    /// <summary>Whether a delivered value is applied as soon as it arrives.</summary>
    public abstract bool AutoApply { get; }

    /// <summary>
    /// Checks the values after a delivery has been written into the record. Refuse a single field
    /// with <see cref="RefuseField"/>; answer false to refuse the delivery as a whole.
    /// </summary>
    protected abstract bool Validate();

    protected virtual void OnBeforeNewDataApplied() { }

    /// <summary>Runs after the fields changed: after a delivery applied and after a restore.</summary>
    protected virtual void OnAfterNewDataApplied() { }

    public bool HasFreshData => !string.IsNullOrEmpty(m_freshData);

    /// <summary>Hash of the record's values after the last delivery (its registration values before any).</summary>
    public int GetHash() => m_currentHash;

    /// <summary>Whether the record's values differ from those it registered with.</summary>
    public bool IsDifferentToDefault() => m_defaultHash != m_currentHash;

    /// <summary>
    /// Keeps the current values as the defaults, listens for values under the key and tells the
    /// remote configuration that a receiver for the key is ready.
    /// </summary>
    public void InitRemoteConfig(FeatureManager featureManager)
    {
        m_defaultData = Records.ToJson(this);
        m_defaultHash = m_currentHash = HashOf(m_defaultData);
        string key = RemoteConfigKey;
        featureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Cloud.RemoteConfigItemUpdatedEventName(key), OnUpdated);
        featureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Cloud.OnRemoteConfigRecieverReady, this, new StringEventArgs { value = key });
    }

    /// <summary>A value delivered under the key: kept as fresh data, and applied when the record auto-applies.</summary>
    public void OnUpdated(string eventName, object? sender, GameFeatureArgs args)
    {
        var value = args?.GetArgsAsValidType<StringEventArgs>();
        if (value == null)
        {
            Log.Error("RemoteConfig data " + RemoteConfigKey + " got an update without a text");
            return;
        }
        m_freshData = value.value ?? "";
        if (AutoApply)
            ApplyNewData();
    }

    /// <summary>
    /// Writes the fresh data into the record. True when it applied (possibly with refused fields
    /// kept back); false when there was none, when it did not parse, or when the record refused it
    /// as a whole, in which last two cases the record is back at its registration values.
    /// </summary>
    public bool ApplyNewData()
    {
        OnBeforeNewDataApplied();
        string text = m_freshData;
        m_freshData = "";
        if (string.IsNullOrEmpty(text))
            return false;

        m_beforeDelivery = (RemoteConfigData)MemberwiseClone();
        try
        {
            if (!Records.Populate(text, this, out _))
            {
                RestoreDefaults();
                return false;
            }
            if (!Validate())
            {
                RestoreDefaults();
                Log.Error("RemoteConfig data " + RemoteConfigKey + " failed Validate");
                return false;
            }
        }
        finally
        {
            m_beforeDelivery = null;
        }
        m_currentHash = HashOf(Records.ToJson(this));
        OnAfterNewDataApplied();
        return true;
    }

    /// <summary>
    /// From <see cref="Validate"/>: the named field keeps the value it had before this delivery,
    /// with one error line naming the key, the field, the refused value and the rule it broke.
    /// </summary>
    protected void RefuseField(string fieldName, string rule)
    {
        FieldInfo? field = StoredField(fieldName);
        if (field == null)
        {
            Log.Error("RemoteConfig data " + RemoteConfigKey + " has no field " + fieldName + " to refuse");
            return;
        }
        object? refused = field.GetValue(this);
        var before = m_beforeDelivery ?? this;
        object? kept = field.GetValue(before);
        field.SetValue(this, kept);
        Log.Error("RemoteConfig data " + RemoteConfigKey + " field " + fieldName + " refused " + Show(refused) +
                  " (" + rule + "), keeping " + Show(kept));
    }

    // Back to the registration values; a record that never registered goes back to where the
    // delivery found it.
    void RestoreDefaults()
    {
        if (m_defaultData.Length > 0 && Records.Populate(m_defaultData, this, out _))
        {
            m_currentHash = m_defaultHash;
        }
        else if (m_beforeDelivery != null)
        {
            foreach (FieldInfo field in Records.StoredFields(GetType()))
                field.SetValue(this, field.GetValue(m_beforeDelivery));
        }
        OnAfterNewDataApplied();
    }

    FieldInfo? StoredField(string name)
    {
        foreach (FieldInfo field in Records.StoredFields(GetType()))
        {
            if (field.Name == name)
                return field;
        }
        return null;
    }

    static string Show(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => Log.OneLine(value.ToString() ?? ""),
    };

    // Stable across runs, unlike string.GetHashCode.
    static int HashOf(string json) => VelkoUtils.StringToHash(json);
}
