namespace PBProto;

/// <summary>
/// A message record its sender reuses. A sent record is encoded later, on the processing thread, so the sender may
/// not touch it again until then: the sending side calls <see cref="OnEncoded"/> (on that thread) once the record's
/// frame is made, and the sender takes the record back from there.
/// </summary>
public interface IReusableMessage
{
    void OnEncoded();
}
