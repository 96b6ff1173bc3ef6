namespace Quibly;

/// <summary>
/// The backend's requests and answers, as they go over the wire (fields by name, in this order;
/// times in milliseconds since 1970).
/// </summary>
public static class VelkoGameServerIO
{
    /// <summary>Asks for data items of the given types (and always the server's time).</summary>
    public sealed class RequestFetch
    {
        public bool staging;
        public VelkoGameServerShared.ClientSelectionParams selectors = new();
        public string[] dataTypes = Array.Empty<string>();

        public RequestFetch AddSelector(string key, string value)
        {
            selectors.SetValue(key, value);
            return this;
        }
    }

    public sealed class ResponseFetch
    {
        public sealed class DataItem
        {
            public string dataType = "";
            /// <summary>The item's own JSON text.</summary>
            public string data = "";
        }

        public List<DataItem> items = new();
        public long serverTime;

        public void AddItem(string type, string data) => items.Add(new DataItem { dataType = type, data = data });

        /// <summary>The data of the first item of the type, or none.</summary>
        public string? GetData(string type)
        {
            foreach (var item in items)
            {
                if (item != null && item.dataType == type)
                    return item.data;
            }
            return null;
        }
    }

    /// <summary>Stores one value (itself JSON text) under a new key.</summary>
    public sealed class RequestSubmit
    {
        public string uid = "";
        public string dataType = "";
        public string dataValue = "";
    }

    public sealed class ResponseSubmit
    {
        public string result = "";
        /// <summary>The key the value was stored under.</summary>
        public string key = "";
    }
}

/// <summary>Selections the game and the backend share: who is asking, and what a data item is for.</summary>
public static class VelkoGameServerShared
{
    /// <summary>The game's side: keys with one value each, as two parallel lists.</summary>
    public sealed class ClientSelectionParams
    {
        public List<string> keys = new();
        public List<string> val = new();

        public int GetIndex(string key) => keys.IndexOf(key);

        public string? GetValue(string key)
        {
            int i = GetIndex(key);
            return i >= 0 && i < val.Count ? val[i] : null;
        }

        public void AddCriteria(string key, string value)
        {
            keys.Add(key);
            val.Add(value);
        }

        /// <summary>Replaces the value of the key when it is there, else adds it.</summary>
        public ClientSelectionParams SetValue(string key, string value)
        {
            int i = GetIndex(key);
            if (i >= 0 && i < val.Count)
                val[i] = value;
            else
                AddCriteria(key, value);
            return this;
        }
    }

    /// <summary>
    /// The backend's side: keys with comma-separated lists of accepted values, and an optional
    /// date window (0 leaves that end open).
    /// </summary>
    public sealed class ServerSelectionParams
    {
        public List<string> keys = new();
        public List<string> val = new();
        public long dateStart;
        public long dateEnd;

        public int GetIndex(string key) => keys.IndexOf(key);

        /// <summary>The key's accepted values, or none when the key or its value is missing.</summary>
        public string[]? GetValues(string key) => GetValuesCSV(key)?.Split(',');

        public string? GetValuesCSV(string key)
        {
            int i = GetIndex(key);
            return i >= 0 && i < val.Count ? val[i] : null;
        }

        /// <summary>False before a set start; otherwise true while no end is set or now is before it.</summary>
        public bool IsDateValid(long now)
        {
            if (dateStart != 0 && now < dateStart)
                return false;
            return dateEnd == 0 || now < dateEnd;
        }

        public ServerSelectionParams SetStartDate(long date)
        {
            dateStart = date;
            return this;
        }

        public ServerSelectionParams SetEndDate(long date)
        {
            dateEnd = date;
            return this;
        }

        public void SetValues(string key, string values)
        {
            int i = GetIndex(key);
            if (i >= 0 && i < val.Count)
                val[i] = values;
            else
                AddNewCriteria(key, values);
        }

        public void AddNewCriteria(string key, string value)
        {
            keys.Add(key);
            val.Add(value);
        }

        /// <summary>Adds one accepted value to the key's list, or the key with that value.</summary>
        public void AddValue(string key, string value)
        {
            int i = GetIndex(key);
            if (i >= 0 && i < val.Count)
                val[i] = val[i] + "," + value;
            else
                AddNewCriteria(key, value);
        }

        /// <summary>Every key has a value list, and the client's value for it is non-empty and in the list.</summary>
        public bool MatchAllCriteria(ClientSelectionParams client)
        {
            for (int i = 0; i < keys.Count; i++)
            {
                string? accepted = i < val.Count ? val[i] : null;
                if (accepted == null)
                    return false;
                string? value = client.GetValue(keys[i]);
                if (string.IsNullOrEmpty(value) || !HasStringInCSV(value, accepted))
                    return false;
            }
            return true;
        }

        public static bool HasStringInCSV(string value, string list)
        {
            foreach (string entry in list.Split(','))
            {
                if (entry == value)
                    return true;
            }
            return false;
        }
    }
}
