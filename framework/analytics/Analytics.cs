using System.Globalization;
using System.Text;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// The one queue every analytics event goes through. Events may be added at any time; they wait until the system
/// service has handed over the analytics SDK wrapper and the attribution wrapper and the SDK has finished
/// initialising, then leave in the order they were added: to the analytics SDK when it is ready, else by name to the
/// CPI test kit when there is one, else nowhere.
/// </summary>
public sealed class Analytics
{
    public enum EventType { AppOpen = 0, LevelStart = 1, LevelEnd = 2, Custom = 3 }
    public enum ParamType { LevelName = 0, Index = 1, Custom = 2 }
    public enum ValueType { Int = 0, Float = 1, String = 2, Boolean = 3 }

    /// <summary>Longest string value kept; longer ones are cut.</summary>
    public const int MaxStringLength = 99;

    /// <summary>A typed event parameter.</summary>
    public record struct Param
    {
        public ParamType Type { get; set; }
        public ValueType ValueType { get; set; }
        /// <summary>The parameter's name when <see cref="Type"/> is <see cref="ParamType.Custom"/>.</summary>
        public string? CustomName { get; set; }
        public long IntValue { get; set; }
        public double FloatValue { get; set; }
        public string? StringValue { get; set; }

        public Param(ParamType type, long value) : this() { Type = type; ValueType = ValueType.Int; IntValue = value; }
        public Param(ParamType type, double value) : this() { Type = type; ValueType = ValueType.Float; FloatValue = value; }
        public Param(ParamType type, string? value) : this() { Type = type; ValueType = ValueType.String; StringValue = Cut(value); }
        public Param(string customName, long value) : this() { Type = ParamType.Custom; ValueType = ValueType.Int; CustomName = customName; IntValue = value; }
        public Param(string customName, double value) : this() { Type = ParamType.Custom; ValueType = ValueType.Float; CustomName = customName; FloatValue = value; }
        public Param(string customName, string? value) : this() { Type = ParamType.Custom; ValueType = ValueType.String; CustomName = customName; StringValue = Cut(value); }

        /// <summary>Null becomes empty; 99 characters or more are cut to 99, one fewer when that would split a surrogate pair.</summary>
        public static string Cut(string? value)
        {
            if (value == null) return "";
            if (value.Length < MaxStringLength) return value;
            int n = MaxStringLength;
            if (char.IsHighSurrogate(value[n - 1]) && value.Length > n && char.IsLowSurrogate(value[n])) n--;
            return value.Length == n ? value : value[..n];
        }

        /// <summary>The name shown in logs: the custom name, or the type's name.</summary>
        public readonly string DisplayName => CustomName ?? Type.ToString();

        public readonly string ValueText => ValueType switch
        {
            ValueType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
            ValueType.Float => FloatValue.ToString(CultureInfo.InvariantCulture),
            ValueType.String => StringValue ?? "",
            _ => "",
        };
    }

    /// <summary>An event with its parameters.</summary>
    public readonly record struct Event
    {
        public EventType Type { get; }
        /// <summary>Set only for <see cref="EventType.Custom"/> events.</summary>
        public string? CustomName { get; }
        public IReadOnlyList<Param>? Parameters { get; }

        public Event(EventType type, string? customName, IReadOnlyList<Param>? parameters)
        {
            Type = type;
            CustomName = type == EventType.Custom ? customName : null;
            Parameters = parameters;
        }

        /// <summary>The custom name of a custom event, else the type's name.</summary>
        public string? Name => Type == EventType.Custom ? CustomName : Type.ToString();

        public override string ToString()
        {
            var sb = new StringBuilder("Event: ").Append(Type == EventType.Custom ? CustomName : Type.ToString()).Append(" Parameters: ");
            if (Parameters != null)
                foreach (var p in Parameters) sb.Append(p.DisplayName).Append('=').Append(p.ValueText).Append(' ');
            return sb.Append('\n').ToString();
        }
    }

    /// <summary>User properties: key and value pairs.</summary>
    public readonly record struct UserProperty(IReadOnlyList<KeyValuePair<string, string>> Pairs);

    readonly Queue<Event> eventQueue = new();
    UserProperty? userProperty;
    bool userPropertySent;
    AttributionWrapper? attributionWrapper;
    IAnalyticsSdkWrapper? analyticsSdk;
    readonly CpiTestKit? cpiTestKit;
    bool sending;

    public Analytics(CpiTestKit? cpiTestKitWhenSendToQeltoEventServer)
    {
        cpiTestKit = cpiTestKitWhenSendToQeltoEventServer;
    }

    /// <summary>Events waiting to be forwarded.</summary>
    public int QueuedCount => eventQueue.Count;
    public bool UserPropertySent => userPropertySent;

    public void Start(IAnalyticsSdkWrapper analyticsSdk, AttributionWrapper attributionWrapper)
    {
        this.analyticsSdk = analyticsSdk;
        this.attributionWrapper = attributionWrapper;
    }

    public void ManualUpdate() => TrySend();

    public void AddEvent(EventType eventType, params Param[]? parameters) => AddEvent(eventType, null, parameters);

    public void AddEvent(string customEventName, params Param[]? parameters) => AddEvent(EventType.Custom, customEventName, parameters);

    public void AddEvent(EventType eventType, string? customEventName, params Param[]? parameters)
    {
        if (parameters == null) Enqueue(new Event(eventType, customEventName, null));
        else Enqueue(eventType, customEventName, parameters.AsSpan());
    }

    // The same with the parameters written at the call: no array is made for them.
    public void AddEvent(EventType eventType, params ReadOnlySpan<Param> parameters) => Enqueue(eventType, null, parameters);

    public void AddEvent(string customEventName, params ReadOnlySpan<Param> parameters) => Enqueue(EventType.Custom, customEventName, parameters);

    public void AddEvent(EventType eventType, string? customEventName, params ReadOnlySpan<Param> parameters) =>
        Enqueue(eventType, customEventName, parameters);

    /// <summary>
    /// Queues a copy of the parameters in a list from <see cref="spareParameterLists"/>; the list goes back there once
    /// the event has been sent, so events in steady play allocate nothing.
    /// </summary>
    void Enqueue(EventType eventType, string? customEventName, ReadOnlySpan<Param> parameters)
    {
        if (parameters.IsEmpty) { Enqueue(new Event(eventType, customEventName, Array.Empty<Param>())); return; }
        var list = spareParameterLists.Count > 0 ? spareParameterLists.Pop() : new List<Param>(parameters.Length);
        list.AddRange(parameters);
        Enqueue(new Event(eventType, customEventName, list));
    }

    void Enqueue(Event ev)
    {
        eventQueue.Enqueue(ev);
        TrySend();
    }

    readonly Stack<List<Param>> spareParameterLists = new();

    public void AddErrorEvent(string message) => AddEvent("qe_error", new Param("arg", message));

    public void AddRevenueEvent(string userPlacement, double revenue, string? networkName, string? adUnitId, string? mediationPlacement)
    {
        AddEvent("qe_revenue", new Param("placement", userPlacement), new Param("revenue", revenue));
        if (EngineObject.Alive(attributionWrapper)) attributionWrapper!.SendAdRevenueEvent(revenue, networkName, adUnitId, mediationPlacement);
    }

    public void AddPurchaseEvent(string id, decimal localizedPrice, string currencyCode, string transactionId)
    {
        double price = (double)localizedPrice;
        AddEvent("qe_purchase", new Param("id", id), new Param("price", price), new Param("currency", currencyCode), new Param("transaction_id", transactionId));
        if (EngineObject.Alive(attributionWrapper)) attributionWrapper!.SendPurchaseEvent(localizedPrice, currencyCode, transactionId);
        Log.Info("PurchaseEvent: " + id + " " + price.ToString(CultureInfo.InvariantCulture) + " " + currencyCode + " " + transactionId);
    }

    public void SetUserProperty(IEnumerable<KeyValuePair<string, string>> properties)
    {
        userProperty = new UserProperty(properties.ToArray());
        TrySend();
    }

    public void TrySend()
    {
        if (attributionWrapper is null) return;
        if (analyticsSdk == null || analyticsSdk.Initializing) return;
        // A send that logs can come back here through the exception forwarder; the outer loop sends what it adds.
        if (sending) return;
        sending = true;
        try
        {
            if (userProperty is { } pending && !userPropertySent)
            {
                userPropertySent = true;
                if (analyticsSdk.Ready) analyticsSdk.SendUserProperty(pending);
            }
            while (eventQueue.Count > 0)
            {
                var ev = eventQueue.Dequeue();
                try
                {
                    if (analyticsSdk.Ready) analyticsSdk.SendEvent(ev);
                    else if (cpiTestKit is not null && !cpiTestKit.IsDestroyed) cpiTestKit.SendEvent(ev.Name ?? "");
                }
                finally
                {
                    if (ev.Parameters is List<Param> list) { list.Clear(); spareParameterLists.Push(list); }
                }
            }
        }
        finally { sending = false; }
    }
}
