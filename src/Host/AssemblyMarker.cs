namespace Brandolix.Host;
