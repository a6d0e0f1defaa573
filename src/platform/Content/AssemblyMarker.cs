namespace Brandolix.Content;
