namespace GameHall.DevServer.Game.Fish;

/// <summary>A fish room message as a client receives it: its sub-command, body, room ID and the seat it was addressed to.</summary>
public sealed record FishPacket(uint Sub, byte[] Body, int RoomId, int Seat);
