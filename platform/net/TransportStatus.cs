// Transport statuses of an HTTP exchange and the classification of client failures into them. Both the
// framework's job manager and the engine's web request report failures this way; the numbers are the ones
// scripts see (1..20), the names are what log lines print.
using System;
using System.IO;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Engine
{
    public enum TransportStatus
    {
        NameResolutionFailure = 1, ConnectFailure = 2, ReceiveFailure = 3, SendFailure = 4, PipelineFailure = 5,
        RequestCanceled = 6, ProtocolError = 7, ConnectionClosed = 8, TrustFailure = 9, SecureChannelFailure = 10,
        ServerProtocolViolation = 11, KeepAliveFailure = 12, Pending = 13, Timeout = 14,
        ProxyNameResolutionFailure = 15, UnknownError = 16, MessageLengthLimitExceeded = 17,
        CacheEntryNotFound = 18, RequestProhibitedByCachePolicy = 19, RequestProhibitedByProxy = 20,
    }

    /// <summary>A failure of the transport itself (not of the caller's input), with its status and message.</summary>
    public sealed class TransportException : Exception
    {
        public TransportStatus Status { get; }
        public TransportException(TransportStatus status, string message, Exception inner = null) : base(message, inner) { Status = status; }
    }

    public static class TransportErrors
    {
        /// <summary>Text of a time-out while connecting, sending, or waiting for the answer's head.</summary>
        public const string RequestTimedOut = "The request timed out";
        /// <summary>Text of a time-out while reading the answer body (or writing a request body).</summary>
        public const string OperationTimedOut = "The operation has timed out.";

        /// <summary>"The remote server returned an error: (404) Not Found." for answers of 400 and above, and 304.</summary>
        public static string ProtocolErrorText(int status, string description) =>
            "The remote server returned an error: (" + status + ") " + description + ".";

        /// <summary>
        /// The transport status of a client failure, or null when the failure is not the transport's (a bad URL,
        /// an unsupported scheme, a file error): callers report those as plain failures.
        /// </summary>
        public static TransportException Classify(Exception e, bool sending = false)
        {
            if (e is TransportException te) return te;
            if (e is HttpRequestException hre)
            {
                string msg = Describe(hre);
                switch (hre.HttpRequestError)
                {
                    case HttpRequestError.NameResolutionError: return new(TransportStatus.NameResolutionFailure, msg, e);
                    case HttpRequestError.ConnectionError: return new(FromInner(hre) ?? TransportStatus.ConnectFailure, msg, e);
                    case HttpRequestError.SecureConnectionError: return new(IsCertificate(hre) ? TransportStatus.TrustFailure : TransportStatus.SecureChannelFailure, msg, e);
                    case HttpRequestError.InvalidResponse:
                    case HttpRequestError.HttpProtocolError: return new(TransportStatus.ServerProtocolViolation, msg, e);
                    case HttpRequestError.ResponseEnded: return new(TransportStatus.ConnectionClosed, msg, e);
                    case HttpRequestError.ConfigurationLimitExceeded: return new(TransportStatus.MessageLengthLimitExceeded, msg, e);
                    case HttpRequestError.ProxyTunnelError: return new(TransportStatus.RequestProhibitedByProxy, msg, e);
                }
                if (hre.InnerException == null && hre.Message.Contains("scheme")) return null; // not an http(s) URL
                if (IsCertificate(hre)) return new(TransportStatus.TrustFailure, msg, e);
                if (hre.InnerException is AuthenticationException) return new(TransportStatus.SecureChannelFailure, msg, e);
                var inner = FromInner(hre);
                if (inner != null) return new(inner.Value, msg, e);
                if (hre.InnerException is IOException) return new(sending ? TransportStatus.SendFailure : TransportStatus.ReceiveFailure, msg, e);
                return new(TransportStatus.UnknownError, msg, e);
            }
            if (e is SocketException se) return new(FromSocket(se.SocketErrorCode), se.Message, e);
            if (e is HttpIOException hio)
            {
                if (hio.HttpRequestError == HttpRequestError.ResponseEnded) return new(TransportStatus.ConnectionClosed, hio.Message, e);
                return new(FromInner(hio) ?? (sending ? TransportStatus.SendFailure : TransportStatus.ReceiveFailure), hio.Message, e);
            }
            if (e is IOException io)
            {
                // Only a socket underneath makes an I/O failure the transport's; a file's is the caller's.
                var s = FindSocket(io);
                if (s != null) return new(FromSocket(s.SocketErrorCode), io.Message, e);
                return null;
            }
            if (e is AuthenticationException ae) return new(IsCertificate(ae) ? TransportStatus.TrustFailure : TransportStatus.SecureChannelFailure, ae.Message, e);
            return null;
        }

        static string Describe(HttpRequestException e)
        {
            // Generic outer messages ("An error occurred while sending the request.", "... see inner exception.")
            // say nothing a reader can use: the cause's message stands in for them.
            var inner = e.InnerException;
            if (inner == null || string.IsNullOrEmpty(inner.Message) || e.Message.Contains(inner.Message)) return e.Message;
            if (e.Message.StartsWith("An error occurred while sending the request", StringComparison.Ordinal) ||
                e.Message.Contains("see inner exception", StringComparison.Ordinal)) return inner.Message;
            return e.Message + " (" + inner.Message + ")";
        }

        static bool IsCertificate(Exception e)
        {
            for (var x = e; x != null; x = x.InnerException)
                if (x is AuthenticationException && x.Message.IndexOf("certificate", StringComparison.OrdinalIgnoreCase) >= 0) return true;
            return false;
        }

        static SocketException FindSocket(Exception e)
        {
            for (var x = e; x != null; x = x.InnerException) if (x is SocketException s) return s;
            return null;
        }

        static TransportStatus? FromInner(Exception e)
        {
            var s = FindSocket(e);
            return s == null ? null : FromSocket(s.SocketErrorCode);
        }

        static TransportStatus FromSocket(SocketError code) => code switch
        {
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => TransportStatus.NameResolutionFailure,
            SocketError.ConnectionRefused or SocketError.NetworkUnreachable or SocketError.HostUnreachable
                or SocketError.AddressNotAvailable or SocketError.NetworkDown => TransportStatus.ConnectFailure,
            SocketError.TimedOut => TransportStatus.Timeout,
            SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => TransportStatus.ConnectionClosed,
            _ => TransportStatus.ReceiveFailure,
        };
    }
}
