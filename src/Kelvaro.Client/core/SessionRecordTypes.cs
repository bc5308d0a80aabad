using Kelvaro.Engine;

namespace Kelvaro.Client;

// The friend and game-request records the session lists hold. Their fields belong to the friends
// panel and the home socket session, which declare them in their own parts of these classes.

/// <summary>A player as the friends panel sees one (a component of friend rows, and a plain record).</summary>
public partial class UserInfo : Component;

/// <summary>The last game request that concerns a friend (a component of friend rows).</summary>
public partial class GameRequest : Component;
