/*
 * Gives each runtime permission a bit of its own, so a set of them fits in the single long that
 * ORBPermissionAdapter.requestRuntimePermissions passes to the SDK. For example, kCamera |
 * kRecordAudio is 4 + 256 = 260.
 */
namespace VornHost.Platform;

/// <summary>Runtime permissions as 64-bit flags, combined in one request.</summary>
[Flags]
public enum PERMISSION : long
{
    kReadCalendar = 1,
    kWriteCalendar = 2,
    kCamera = 4,
    kReadContacts = 8,
    kWriteContacts = 16,
    kGetAccounts = 32,
    kAccessFineLocation = 64,
    kAccessCoraseLocation = 128,
    kRecordAudio = 256,
    kReadPhoneState = 512,
    kCallPhone = 1024,
    kReadCallLog = 2048,
    kWriteCallLog = 4096,
    kAddVoicemail = 8192,
    kUseSIP = 16384,
    kProcessOutgoingCalls = 32768,
    kBodySensors = 65536,
    kSendSMS = 131072,
    kReadSMS = 262144,
    kReceiveSMS = 524288,
    kReceiveWapPush = 1048576,
    kReceiveMMS = 2097152,
    kReadExternalStorage = 4194304,
    /// <summary>
    /// Highest bit in use, 2^23; a further flag must start at 16777216 to stay combinable.
    /// </summary>
    kWriteExternalStorage = 8388608,
}
