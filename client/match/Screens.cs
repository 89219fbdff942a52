using Zorvane.Client.Framework;

namespace Zorvane.Client.Match;

/// <summary>The online matchmaking screen.</summary>
public partial class Matchmaking : UIScreen;
