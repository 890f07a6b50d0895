namespace FxNS;

/// <summary>Receives the body of a successful HTTP answer.</summary>
public delegate void SuccessDelegate(string result);

/// <summary>Receives a failed request's HTTP status (0 when no answer arrived) and the transport's error text.</summary>
public delegate void FailDelegate(long code, string errorMsg);

/// <summary>Host operation that plays a rewarded video for an event.</summary>
public delegate void ShowRewardAd(string eventName);

/// <summary>Host operation that records an analytics event.</summary>
public delegate void CollectLog(string eventName, Dictionary<string, string> param);

/// <summary>Told when cash-out opens.</summary>
public delegate void OpenFxSuccess(FxConfig fxConfig);

/// <summary>Told when cash-out stays closed.</summary>
public delegate void OpenFxFail(string msg);
